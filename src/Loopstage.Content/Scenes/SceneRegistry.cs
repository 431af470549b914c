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
    public static IReadOnlyList<(int Index, GameType Type)> BuiltInStages()
    {
        // A plain loop: this runs before the first frame, and LINQ over these tuples costs its compile every start.
        var stages = new List<(int Index, GameType Type)>();
        foreach (var (mode, index) in Game.Modes.GlobalDefine.ModeSceneMapping)
        {
            if (index is < 1 or > 24 || mode == Game.Modes.GlobalDefine.CustomModeId) continue;
            if (Game.Modes.ModeStyles.StyleOf(mode) is { } type) stages.Add((index, type));
        }
        stages.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        return stages;
    }
}
