using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Scenes;

/// <summary>Small helpers the scene builders share: placed objects, images and labels.</summary>
internal static class SceneKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static SceneObject Place(string name, SceneObject parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SetAnchor(anchor ?? Center);
        o.Rect.Pivot = pivot ?? Center;
        o.Rect.AnchoredPosition = position;
        o.Rect.SizeDelta = size;
        return o;
    }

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

    public static Text Label(SceneObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, bool bold = true, Vector2? anchor = null)
    {
        var o = Place(name, parent, position, size, anchor);
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Bold = bold;
        t.Shadow = true;
        return t;
    }

    /// <summary>A drop shadow under a shape: the same picture, dark and offset, drawn first.</summary>
    public static void Shadow(SceneObject parent, string name, Sprite sprite, Vector2 position, Vector2 size, float alpha = 0.35f)
    {
        var s = Place(name, parent, position + new Vector2(0, -8), size);
        Picture(s, sprite, new Color(0, 0, 0, alpha));
    }
}
