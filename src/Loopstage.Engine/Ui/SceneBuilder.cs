using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;

namespace Loopstage.Engine.Ui;

/// <summary>
/// The one way scene code builds interface objects: placed and stretched nodes, pictures and labels.
/// Content scenes and the desktop overlays both use it (<c>using static Loopstage.Engine.Ui.SceneBuilder</c>).
/// </summary>
public static class SceneBuilder
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A child at a position and size, anchored and pivoted at the centre unless told otherwise.</summary>
    public static SceneObject Place(string name, SceneObject parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SetAnchor(anchor ?? Center);
        o.Rect.Pivot = pivot ?? Center;
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        return o;
    }

    /// <summary><see cref="Place"/> with the anchor first, as layouts anchored to an edge read best.</summary>
    public static SceneObject Node(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Place(name, parent, position, size, anchor);

    /// <summary>A child that fills its parent.</summary>
    public static SceneObject Stretch(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Stretch();
        return o;
    }

    public static Image Picture(SceneObject o, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A text on an object that already has its place.</summary>
    public static Text Label(SceneObject o, string content, float size, Color color, bool bold, bool shadow = false)
    {
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Shadow = shadow;
        return t;
    }

    /// <summary>A placed child carrying a text with a drop shadow.</summary>
    public static Text Label(SceneObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, bool bold = true, Vector2? anchor = null) =>
        Label(Place(name, parent, position, size, anchor), content, fontSize, color ?? Color.White, bold, shadow: true);

    /// <summary>A drop shadow under a shape: the same picture, dark and offset, drawn first.</summary>
    public static void Shadow(SceneObject parent, string name, Sprite sprite, Vector2 position, Vector2 size, float alpha = 0.35f)
    {
        var s = Place(name, parent, position + new Vector2(0, -8), size);
        Picture(s, sprite, new Color(0, 0, 0, alpha));
    }
}
