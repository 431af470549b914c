using System.Text.Json;
using Loopstage.Content.Art;
using Loopstage.Content.Scenes;
using Loopstage.Content.Sound;
using Loopstage.Content.Styles;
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
        AssetBundle.Check = Check;
    }

    /// <summary>
    /// A delivered pack's data is read before the pack is handed out: its style record and its stage description
    /// must be whole and usable, and name the mode the pack is for. Why it is refused, or null.
    /// </summary>
    public static string? Check(AssetBundle bundle)
    {
        var mode = bundle.Name.EndsWith("_assets", StringComparison.Ordinal) ? bundle.Name[..^7]
            : bundle.Name.EndsWith("_scene", StringComparison.Ordinal) ? bundle.Name[..^6] : null;
        if (mode == null) return null;
        var styleText = bundle.ReadText(PackBuilder.StyleFile);
        if (styleText != null)
        {
            StyleRecord record;
            try { record = StyleRecordJson.Read(styleText); }
            catch (StyleRecordException ex) { return PackBuilder.StyleFile + ": " + ex.Message; }
            if (!string.Equals(record.Key.Replace("_", ""), mode, StringComparison.OrdinalIgnoreCase))
                return $"{PackBuilder.StyleFile}: the record is '{record.Key}', not this pack's mode";
        }
        else if (bundle.Name.EndsWith("_assets", StringComparison.Ordinal)) return "it carries no style record (" + PackBuilder.StyleFile + ")";
        if (bundle.ReadText(PackBuilder.StageFile) is { } stageText && ParseStage(stageText, bundle.Name) == null)
            return PackBuilder.StageFile + ": not a stage description";
        return null;
    }

    /// <summary>The stage a loaded scene bundle describes, with the style record its assets bundle carries, or null.</summary>
    public static (string Mode, GameType Style, string Variant, StyleRecord Record)? StageOf(string scenePath)
    {
        var bundle = AssetBundle.WithScene(scenePath);
        var text = bundle?.ReadText(PackBuilder.StageFile);
        if (text == null || ParseStage(text, scenePath) is not { } stage) return null;
        var record = StyleRecord.Of(stage.Style);
        var assets = AssetBundle.AllLoaded().LastOrDefault(b => b.Name == stage.Assets);
        if (assets?.ReadText(PackBuilder.StyleFile) is { } styleText)
        {
            try
            {
                var carried = StyleRecordJson.Read(styleText);
                if (carried.Info.Type != stage.Style) Log.Error($"Pack scene {scenePath}: its style record is of {carried.Info.Type}, its stage of {stage.Style}");
                else if (carried.Info.Variant.Length > 0)
                {
                    // The pack's own record makes the mode: its pictures, voices and stage are made from it.
                    StyleRecords.Register(carried);
                    record = carried;
                }
            }
            catch (StyleRecordException ex) { Log.Error($"Pack scene {scenePath}: {PackBuilder.StyleFile}: {ex.Message}"); }
        }
        else if (stage.Variant.Length > 0) Log.Error($"Pack scene {scenePath}: no style record in '{stage.Assets}'");
        return (stage.Mode, stage.Style, stage.Variant, record);
    }

    private static (string Mode, GameType Style, string Variant, string Assets)? ParseStage(string text, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            var mode = r.GetProperty("mode").GetString() ?? "";
            var styleName = r.GetProperty("style").GetString() ?? "";
            var variant = r.TryGetProperty("variant", out var v) ? v.GetString() ?? "" : "";
            var assets = r.TryGetProperty("assets", out var a) ? a.GetString() ?? "" : "";
            // The style is a name from a closed list; anything else is refused rather than guessed.
            if (!Enum.TryParse<GameType>(styleName, false, out var style) || !Enum.IsDefined(style) || styleName.All(char.IsDigit)) return null;
            return (mode, style, variant, assets);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Pack scene {where}: unreadable stage description: {ex.Message}");
            return null;
        }
    }

    private static ResolvedScene? Resolve(string path)
    {
        if (StageOf(path) is not { } stage) return null;
        var info = stage.Record.Info;
        return new ResolvedScene(stage.Mode, s => StageScene.Build(s, info));
    }

    /// <summary>The key of the style a scene's stage is made from (a pack's record key for a pack stage).</summary>
    private static string? StyleKeyOf(Scene scene)
    {
        if (scene.BuildIndex < 0) return StageOf(scene.Path)?.Record.Key;
        return Enum.TryParse<GameType>(scene.Name, false, out var t) && Enum.IsDefined(t) ? ArtLibrary.KeyOf(t) : null;
    }

    private static Task Prepare(Scene scene, Action<float> progress)
    {
        if (scene.BuildIndex == 0) return Task.Run(() => StartScene.Prepare(progress));
        if (StyleKeyOf(scene) is not { } key) return Task.CompletedTask;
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
