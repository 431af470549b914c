using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;
using Loopstage.Content.Scenes;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Play;

/// <summary>Builds a download ring's dots when the ring first shows, under its percentage, and lights them as set.</summary>
internal sealed class RingDots : Component
{
    public const int Segments = 24;
    public RadialFill? fill;

    protected override void Awake()
    {
        if (fill == null || fill.segments.Count > 0) return;
        for (var i = 0; i < Segments; i++)
        {
            var a = MathF.PI / 2 - i * 2 * MathF.PI / Segments;
            var seg = Place($"Seg {i}", SceneObject, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 76, new Vector2(20, 20));
            seg.SetSiblingIndex(i);
            fill.segments.Add(Picture(seg, MenuSprites.Dot(20), Color.FromHex("#FFE36E")));
        }
        fill.fillAmount = fill.fillAmount;
    }
}
