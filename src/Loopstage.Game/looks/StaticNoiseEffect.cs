using System.Collections;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Looks;

/// <summary>TV-static: fills a texture per raw image with fresh grey noise every <see cref="noiseUpdateInterval"/>.</summary>
public sealed class StaticNoiseEffect : Component
{
    /// <summary>Textures named with this prefix are drawn with point filtering and repeat wrapping.</summary>
    public const string TexturePrefix = "StaticNoise";

    public List<RawImage?> rawImages = new();
    public float noiseUpdateInterval = 0.05f;
    public bool autoPlay = true;
    public readonly List<Texture2D?> noiseTextures = new();
    /// <summary>One buffer per texture: the texture's own RGBA pixels, refilled in place.</summary>
    public readonly List<byte[]?> pixels = new();
    public bool isAnimating;

    private Routine? _routine;
    private bool _started;
    private ulong _state = 0x9E3779B97F4A7C15UL;

    protected override void Start()
    {
        foreach (var raw in rawImages)
        {
            if (raw == null) { noiseTextures.Add(null); pixels.Add(null); continue; }
            var size = raw.Rect.Size;
            var w = Math.Max(1, (int)Math.Round(size.X, MidpointRounding.ToEven));
            var h = Math.Max(1, (int)Math.Round(size.Y, MidpointRounding.ToEven));
            var tex = new Texture2D(w, h, TexturePrefix + " " + raw.Name);
            raw.Texture = tex;
            noiseTextures.Add(tex);
            pixels.Add(tex.Pixels);
        }
        _started = true;
        _state ^= (ulong)Environment.TickCount64 * 0xBF58476D1CE4E5B9UL;
        if (autoPlay) StartAnimation();
    }

    protected override void OnEnable()
    {
        if (_started && autoPlay) StartAnimation();
    }

    protected override void OnDisable() => StopAnimation();

    public void StartAnimation()
    {
        if (isAnimating) return;
        isAnimating = true;
        _routine = StartRoutine(Animate());
    }

    public void StopAnimation()
    {
        isAnimating = false;
        StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Animate()
    {
        while (isAnimating)
        {
            for (var i = 0; i < noiseTextures.Count; i++)
            {
                var tex = noiseTextures[i];
                var buf = pixels[i];
                if (tex == null || buf == null) continue;
                Fill(buf);
                tex.Apply();
            }
            yield return new WaitForSeconds(noiseUpdateInterval);
        }
    }

    // A fast generator: a full screen of pixels twenty times a second must not cost a frame.
    private void Fill(byte[] buf)
    {
        var s = _state;
        for (var p = 0; p + 3 < buf.Length; p += 4)
        {
            s ^= s << 13; s ^= s >> 7; s ^= s << 17;
            var g = (byte)(s >> 56);
            buf[p] = g; buf[p + 1] = g; buf[p + 2] = g; buf[p + 3] = 255;
        }
        _state = s;
    }
}
