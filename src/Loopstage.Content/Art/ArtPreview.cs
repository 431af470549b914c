using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>Contact sheets of a style's art as PNG files, for looking at the pictures outside the game.</summary>
public static class ArtPreview
{
    public static void WriteAll(string styleKey, string directory)
    {
        var art = ArtLibrary.Get(styleKey);
        Directory.CreateDirectory(directory);
        Save(Sheet(art.Icons.OrderBy(k => k.Key).Select(k => k.Value).ToArray(), 11, Color.FromHex("#3A2E55")), Path.Combine(directory, $"{styleKey}_icons.png"));
        Save(Sheet(Enumerable.Range(1, 22).Select(i => art.DefaultStrips[i][1]).ToArray(), 11, Color.FromHex("#8C7BC4")), Path.Combine(directory, $"{styleKey}_characters.png"));
        Save(Sheet(Enumerable.Range(1, 22).Select(i => art.BlackStrips[i][1]).ToArray(), 11, Color.FromHex("#1A1030")), Path.Combine(directory, $"{styleKey}_black.png"));
        foreach (var id in new[] { 1, 6, 12, 17 })
        {
            Save(Sheet(art.DefaultStrips[id], 8, Color.FromHex("#8C7BC4")), Path.Combine(directory, $"{styleKey}_strip_{id}.png"));
            Save(Sheet(art.BlackStrips[id], 8, Color.FromHex("#1A1030")), Path.Combine(directory, $"{styleKey}_strip_{id}_black.png"));
        }
        PngWriter.Save(art.Background.Texture, Path.Combine(directory, $"{styleKey}_background.png"));
        PngWriter.Save(art.DarkBackground.Texture, Path.Combine(directory, $"{styleKey}_background_dark.png"));
        Save(Sheet([.. art.RestartFrames, .. art.HomeFrames, .. art.RestartDarkFrames, .. art.HomeDarkFrames, art.EmptySlot], 10, Color.FromHex("#8C7BC4")), Path.Combine(directory, $"{styleKey}_buttons.png"));
        var ui = new List<Sprite>();
        foreach (var c in Enum.GetValues<UiColor>()) { ui.Add(UiSkin.Button(c, false)); ui.Add(UiSkin.Button(c, true)); }
        Save(Sheet(ui.ToArray(), 2, Color.FromHex("#8C7BC4")), Path.Combine(directory, "ui_buttons.png"));
        Save(Sheet(Enum.GetValues<UiIcon>().Select(i => UiSkin.Icon(i)).Concat(Enum.GetValues<UiIcon>().Select(i => UiSkin.RoundButton(i))).ToArray(), 10, Color.FromHex("#8C7BC4")), Path.Combine(directory, "ui_icons.png"));
        Save(Sheet([UiSkin.Panel(), UiSkin.Pill(), UiSkin.Pill(UiColor.Primary), UiSkin.ModeCard(styleKey)], 4, Color.FromHex("#8C7BC4")), Path.Combine(directory, "ui_panels.png"));
        PngWriter.Save(UiSkin.PopupCard().Texture, Path.Combine(directory, "ui_popup.png"));
    }

    private static void Save(Canvas c, string path) => PngWriter.Save(c.ToTexture(Path.GetFileName(path)), path);

    /// <summary>Lays sprites out in a grid on a flat colour.</summary>
    public static Canvas Sheet(IReadOnlyList<Sprite> sprites, int columns, Color backdrop)
    {
        var cw = sprites.Max(s => s.Width) + 8;
        var ch = sprites.Max(s => s.Height) + 8;
        var rows = (sprites.Count + columns - 1) / columns;
        var cols = Math.Min(columns, sprites.Count);
        var sheet = new Canvas(cw * cols, ch * rows);
        sheet.Clear(backdrop);
        for (var i = 0; i < sprites.Count; i++)
            sheet.Draw(UiSkin.ToCanvas(sprites[i].Texture), i % columns * cw + 4, i / columns * ch + 4);
        return sheet;
    }
}
