using Loopstage.Engine.Scenes;

namespace Loopstage.Content.Scenes;

/// <summary>Build index 0 is the start scene; the modes' stages follow.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(SceneCatalog catalog)
    {
        _ = catalog;
    }
}
