using Loopstage.Engine.Scenes;
using Loopstage.Game;

namespace Loopstage.Content.Scenes;

/// <summary>Build index 0 is the start scene; the modes' stages follow.</summary>
public static class SceneRegistry
{
    public static void RegisterAll(SceneCatalog catalog)
    {
        catalog.Register(0, "Start", "Scenes/Start", StartScene.Build);
        Packs.PackScenes.Register(catalog);
        catalog.Register(1, nameof(GameType.KORVEL), "Scenes/" + nameof(GameType.KORVEL), s => StageScene.Build(s, GameType.KORVEL));
    }
}
