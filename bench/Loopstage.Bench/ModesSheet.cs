using Loopstage.Content.Art;
using Loopstage.Content.Packs;
using Loopstage.Content.Styles;
using Loopstage.Game.Modes;

namespace Loopstage.Bench;

/// <summary>
/// Every mode's stage composed from its pictures, one tile per mode in scene order (the custom mode has none of
/// its own), for docs/make-contact-sheets.sh. A pack mode's record is read back from the form its archive
/// carries, so the tile shows what the pack brings.
/// </summary>
public static class ModesSheet
{
    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var titles = new List<string>();
        foreach (var (mode, index) in GlobalDefine.ModeSceneMapping.OrderBy(p => p.Value))
        {
            var card = UiSkin.ModeCard(Content.Scenes.StartScene.CardStyleOf(mode), (int)Content.Scenes.StartScene.CardWidth, (int)Content.Scenes.StartScene.CardHeight);
            PngWriter.Save(card.Texture, Path.Combine(folder, $"card-{index:D2}.png"));
            if (mode == GlobalDefine.CustomModeId) { titles.Add($"{index:D2} CUSTOM"); continue; }
            var record = PackBuilder.RecordOf(mode);
            if (record.Info.Variant.Length > 0)
            {
                record = StyleRecordJson.Read(StyleRecordJson.Write(record));
                StyleRecords.Register(record);
            }
            var art = ArtLibrary.Get(record.Key);
            ArtPreview.SavePng(ArtPreview.StageMock(art, false), Path.Combine(folder, $"tile-{index:D2}.png"));
            titles.Add($"{index:D2} {record.Title}");
        }
        File.WriteAllLines(Path.Combine(folder, "titles.txt"), titles);
        Console.WriteLine($"{titles.Count} tiles and the menu's cards written to {folder}");
    }
}
