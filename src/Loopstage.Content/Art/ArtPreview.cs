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
        Save(Sheet(art.DefaultStrips.OrderBy(k => k.Key).Select(k => k.Value[1]).ToArray(), 11, Color.FromHex("#8C7BC4")), Path.Combine(directory, $"{styleKey}_characters.png"));
        Save(Sheet(art.DarkStrips.OrderBy(k => k.Key).Select(k => k.Value[1]).ToArray(), 11, Color.FromHex("#1A1030")), Path.Combine(directory, $"{styleKey}_black.png"));
        foreach (var id in new[] { 1, 6, 12, 17 })
        {
            Save(Sheet(art.DefaultStrips[id], 8, Color.FromHex("#8C7BC4")), Path.Combine(directory, $"{styleKey}_strip_{id}.png"));
            Save(Sheet(art.DarkStrips[id], 8, Color.FromHex("#1A1030")), Path.Combine(directory, $"{styleKey}_strip_{id}_black.png"));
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
        Save(StageMock(art, false), Path.Combine(directory, $"{styleKey}_stage.png"));
        Save(StageMock(art, true), Path.Combine(directory, $"{styleKey}_stage_dark.png"));
    }

    /// <summary>A rough stage at half the reference size: background, seven characters in a row, the tray and the corner buttons.</summary>
    public static Canvas StageMock(StyleArt art, bool dark)
    {
        const float k = 0.5f;
        var c = new Canvas(540, 960);
        var bg = UiSkin.ToCanvas((dark ? art.DarkBackground : art.Background).Texture);
        c.DrawScaled(bg, 0, 0, 540f / bg.Width);
        var strips = dark ? art.DarkStrips : art.DefaultStrips;
        for (var i = 0; i < 7; i++)
        {
            var frame = strips[new[] { 1, 6, 12, 17, 3, 9, 14 }[i]][i % 4];
            var f = UiSkin.ToCanvas(frame.Texture);
            var scale = frame.NativeSize.X * k / f.Width;
            c.DrawScaled(f, 270 + (i - 3) * 150 * k - f.Width * scale / 2, 430 - f.Height * scale, scale);
        }
        for (var id = 1; id <= 20; id++)
        {
            var icon = UiSkin.ToCanvas(art.Icons[id].Texture);
            var scale = 140 * k / icon.Width;
            c.DrawScaled(icon, 270 + ((id - 1) % 5 - 2) * 190 * k - 70 * k, 520 + (id - 1) / 5 * 150 * k, scale);
        }
        foreach (var (frames, x) in new[] { (dark ? art.HomeDarkFrames : art.HomeFrames, 55f), (dark ? art.RestartDarkFrames : art.RestartFrames, 485f) })
        {
            var b = UiSkin.ToCanvas(frames[6].Texture);
            c.DrawScaled(b, x - 40, 20, 80f / b.Width);
        }
        return c;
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
