using System.Text.Json;
using Loopstage.Content.Art;
using Loopstage.Content.Scenes;
using Loopstage.Content.Sound;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Scenes;
using Loopstage.Game;
using Loopstage.Game.Modes;

namespace Loopstage.Content.Packs;

/// <summary>
/// Opens the scenes that delivered packs carry, by their path, and prepares heavy scenes (a style's pictures and
/// voices, the menu's cards) on a worker so the loading bar follows real work while the window keeps drawing.
/// </summary>
public static class PackScenes
{
    public static void Register(SceneCatalog catalog)
    {
        catalog.PathResolver = Resolve;
        catalog.Preparer = Prepare;
        catalog.SceneLoaded += PlayOverlays.OnSceneLoaded;
    }

    /// <summary>The stage a loaded scene bundle describes, or null.</summary>
    public static (string Mode, GameType Style, string Variant)? StageOf(string scenePath)
    {
        var bundle = AssetBundle.WithScene(scenePath);
        var text = bundle?.ReadText(PackBuilder.StageFile);
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            var mode = r.GetProperty("mode").GetString() ?? "";
            var styleName = r.GetProperty("style").GetString() ?? "";
            var variant = r.TryGetProperty("variant", out var v) ? v.GetString() ?? "" : "";
            // The style is a name from a closed list; anything else is refused rather than guessed.
            if (!Enum.TryParse<GameType>(styleName, false, out var style) || !Enum.IsDefined(style)) return null;
            return (mode, style, variant);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Pack scene {scenePath}: unreadable stage description: {ex.Message}");
            return null;
        }
    }

    private static ResolvedScene? Resolve(string path)
    {
        if (StageOf(path) is not { } stage) return null;
        return new ResolvedScene(stage.Mode, s => StageScene.Build(s, stage.Style));
    }

    private static GameType? StyleOf(Scene scene)
    {
        if (scene.BuildIndex < 0) return StageOf(scene.Path)?.Style;
        return Enum.TryParse<GameType>(scene.Name, false, out var t) && Enum.IsDefined(t) ? t : null;
    }

    private static Task Prepare(Scene scene, Action<float> progress)
    {
        if (scene.BuildIndex == 0) return Task.Run(() => StartScene.Prepare(progress));
        if (StyleOf(scene) is not { } style) return Task.CompletedTask;
        var key = ArtLibrary.KeyOf(style);
        return Task.Run(async () =>
        {
            progress(0.05f);
            var sound = SoundLibrary.Prepare(key);
            var art = Task.Run(() => { _ = ArtLibrary.Get(key).Decor; });
            // The stage's other pictures too, side by side with its art and voices rather than after them.
            var looks = Task.Run(() => StageScene.PaintAhead(key));
            var jobs = new Task[] { art, sound, looks };
            var done = 0;
            foreach (var t in jobs)
            {
                await t.ConfigureAwait(false);
                progress(0.05f + 0.95f * ++done / jobs.Length);
            }
        });
    }
}
