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
        catalog.Register(ClickerScene.BuildIndex, "Clicker", "Scenes/Clicker", ClickerScene.Build);
        catalog.Register(CustomStageScene.BuildIndex, Game.Modes.GlobalDefine.CustomModeId, "Scenes/Custom", CustomStageScene.Build);
        catalog.Register(MergeScene.BuildIndex, "Merge", "Scenes/Merge", MergeScene.Build);
        // The other built-in stages (scene 7 is the custom mode's own), each built from its style.
        foreach (var (index, type) in BuiltInStages())
            if (index != 1) catalog.Register(index, type.ToString(), "Scenes/" + type, s => StageScene.Build(s, type));
    }

    /// <summary>The built-in stage modes by scene index (1..24 without the custom mode) and the style each plays.</summary>
    public static IEnumerable<(int Index, GameType Type)> BuiltInStages() =>
        Game.Modes.GlobalDefine.ModeSceneMapping
            .Where(kv => kv.Value is >= 1 and <= 24 && kv.Key != Game.Modes.GlobalDefine.CustomModeId)
            .Select(kv => (Index: kv.Value, Type: Game.Modes.ModeStyles.StyleOf(kv.Key)))
            .Where(p => p.Type != null)
            .Select(p => (p.Index, p.Type!.Value))
            .OrderBy(p => p.Index);
}
