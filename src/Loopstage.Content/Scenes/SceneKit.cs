using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Scenes;

/// <summary>The scene builders' helpers; they are the engine's <see cref="SceneBuilder"/>, kept under this name for the content scenes.</summary>
internal static class SceneKit
{
    public static readonly Vector2 Center = SceneBuilder.Center;

    /// <summary>
    /// A null anchor or pivot is passed on as null, which leaves the choice to SceneBuilder.
    /// </summary>
    public static SceneObject Place(string name, SceneObject parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null) =>
        SceneBuilder.Place(name, parent, position, size, anchor, pivot);

    public static SceneObject Stretch(string name, SceneObject parent) => SceneBuilder.Stretch(name, parent);

    public static Image Picture(SceneObject o, Sprite? sprite, Color? color = null, bool raycast = false) =>
        SceneBuilder.Picture(o, sprite, color, raycast);

    /// <summary>
    /// The defaults that count for content scenes are the ones written here, because every argument
    /// is passed on explicitly; text is therefore bold unless the caller says otherwise.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string content, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, bool bold = true, Vector2? anchor = null) =>
        SceneBuilder.Label(parent, name, content, position, size, fontSize, color, bold, anchor);

    public static void Shadow(SceneObject parent, string name, Sprite sprite, Vector2 position, Vector2 size, float alpha = 0.35f) =>
        SceneBuilder.Shadow(parent, name, sprite, position, size, alpha);

    /// <summary>The text on the object (or its first child with one) follows a table entry in the chosen language.</summary>
    public static T Localize<T>(T target, string table, string key) where T : Component
    {
        var text = target.GetComponent<Text>() ?? target.SceneObject.GetComponentInChildren<Text>();
        if (text == null) return target;
        var l = text.SceneObject.GetComponent<Engine.Localization.LocalizedText>() ?? text.SceneObject.AddComponent<Engine.Localization.LocalizedText>();
        l.TableName = table;
        l.Key = key;
        l.Refresh();
        return target;
    }
}
