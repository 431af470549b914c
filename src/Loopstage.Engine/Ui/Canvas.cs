using System.Numerics;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>
/// A root of interface drawing. On a root object its rectangle covers the window, measured in reference
/// units: the reference resolution (1080×1920) is scaled uniformly so that it fits the window.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Higher orders draw above lower ones and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Drawn after the immediate-mode overlay pass, as a platform's own views lie over the whole game
    /// (full-screen ads, banners over the game's backdrop strip). Canvases so marked should sort last.
    /// </summary>
    public bool AboveOverlay { get; set; }

    protected override void Awake() => Layout();
    protected override void Update() => Layout();

    /// <summary>Pixels per reference unit for the current window.</summary>
    public static float ScaleFactor
    {
        get
        {
            var s = Screen.Size;
            return MathF.Max(1e-4f, MathF.Min(s.X / ReferenceResolution.X, s.Y / ReferenceResolution.Y));
        }
    }

    /// <summary>The canvas area in reference units: the window divided by the scale factor.</summary>
    public static Vector2 CanvasSize => Screen.Size / ScaleFactor;

    internal void Layout()
    {
        if (SceneObject.Parent != null) { Rect.RootSize = null; return; }
        Rect.RootSize = CanvasSize;
        Rect.Pivot = Vector2.Zero;
        Rect.AnchoredPosition = Vector2.Zero;
        Rect.LocalScale = Vector2.One;
        Rect.LocalRotation = 0;
    }

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public static Vector2 CanvasToScreen(Vector2 p)
    {
        var k = ScaleFactor;
        return new Vector2(p.X * k, Screen.Size.Y - p.Y * k);
    }

    public static Vector2 ScreenToCanvas(Vector2 p)
    {
        var k = ScaleFactor;
        return new Vector2(p.X / k, (Screen.Size.Y - p.Y) / k);
    }
}

/// <summary>Alpha and input switches for a subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>The window's size in pixels, set by the host.</summary>
public static class Screen
{
    public static Vector2 Size { get; set; } = new(540, 960);
    public static int Width => (int)Size.X;
    public static int Height => (int)Size.Y;
}
