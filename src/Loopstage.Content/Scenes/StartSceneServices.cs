using Loopstage.Engine.Objects;

namespace Loopstage.Content.Scenes;

/// <summary>The start scene's services objects and popups, added after its menu is built.</summary>
public static class StartSceneServices
{
    /// <param name="canvas">The start scene's main canvas root.</param>
    public static void Add(SceneObject canvas)
    {
        _ = canvas;
    }
}
