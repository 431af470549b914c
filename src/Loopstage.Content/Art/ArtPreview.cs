/*
 * Renders a style's pictures to PNG files. WriteAll fetches the style from ArtLibrary, lays groups
 * of sprites out through Sheet and adds a light and a dark stage composed by StageMock;
 * StylesSheet runs StageMock for each style in the table and returns the shrunken results as one
 * canvas. StageMock takes the slots, horror spots and tray colour from StageScene but holds its
 * other layout numbers itself, so those have to be kept in step with the real stage by hand.
 */
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>Contact sheets of a style's art as PNG files, for looking at the pictures outside the game.</summary>
public static class ArtPreview
{
    /// <summary>
    /// The ui_ files carry no style name, so a second style written to the same directory replaces
    /// them, including the mode card drawn for the style.
    /// </summary>
    public static void WriteAll(string styleKey, string directory)
    {
        var art = ArtLibrary.Get(styleKey);
        Directory.CreateDirectory(directory);
        Save(Sheet(art.Icons.OrderBy(k => k.Key).Select(k => k.Value).ToArray(), 11, Color.FromHex("#3A2E55")), Path.Combine(directory, $"{styleKey}_icons.png"));
        Save(Sheet(art.DefaultStrips.OrderBy(k => k.Key).Select(k => k.Value[1]).ToArray(), 11, Color.FromHex("#8C7BC4")), Path.Combine(directory, $"{styleKey}_characters.png"));
        Save(Sheet(art.DarkStrips.OrderBy(k => k.Key).Select(k => k.Value[1]).ToArray(), 11, Color.FromHex("#1A1030")), Path.Combine(directory, $"{styleKey}_black.png"));
        // These ids are looked up directly, so both strip sets must contain them.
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

    /// <summary>
    /// The style's stage composed from its pictures at half the reference size, laid out as the stage
    /// builder lays it out (without text): background, decor, seven singers in the style's slots, the tray
    /// and the corner buttons. The dark one shows the dark twins, the black strips and the horror figures.
    /// </summary>
    public static Canvas StageMock(StyleArt art, bool dark)
    {
        const float k = 0.5f;
        // A key missing from the style table still gets a stage: its own pictures in KORVEL's
        // slots and icon layout.
        var style = Styles.StyleTable.Find(art.StyleKey) ?? Styles.StyleTable.Of(Game.GameType.KORVEL);
        var decor = art.Decor;
        var c = new Canvas(540, 960);
        void Put(Sprite s, float x, float y, float w, float h, float opacity = 1)
        {
            // Stage units have their origin in the centre and y upwards; the canvas starts at the
            // top left. The home button at -430, 840 and 140 wide lands at 270 - 215 - 35 = 20 and
            // 480 - 420 - 35 = 25. Only w sets the scale; h just centres the picture, so it should
            // match the picture's proportions.
            var src = UiSkin.ToCanvas(s.Texture);
            var scale = w * k / src.Width;
            c.DrawScaled(src, 270 + x * k - w * k / 2, 480 - y * k - h * k / 2, scale, opacity);
        }
        Sprite Look(StaticPicture p) => dark ? p.Dark : p.Default;
        var bg = UiSkin.ToCanvas((dark ? art.DarkBackground : art.Background).Texture);
        c.DrawScaled(bg, 0, 0, 540f / bg.Width);
        if (dark)
        {
            Put(decor.OverlayFrames[0], 0, 0, 1080, 1920);
            // Figures and spots are paired by index, so there must be at least as many spots as
            // figures.
            var spots = Scenes.StageScene.HorrorSpots;
            for (var i = 0; i < decor.Horror.Length; i++) Put(decor.Horror[i], spots[i].X, spots[i].Y, decor.Horror[i].NativeSize.X, decor.Horror[i].NativeSize.Y);
        }
        Put(Look(decor.Sign), 0, 840, decor.Sign.Default.NativeSize.X, decor.Sign.Default.NativeSize.Y);
        const float feetLine = 330;
        var places = Scenes.StageScene.SlotPlaces(style);
        // One prop on each side, raised by half its height so that its bottom edge stands at 320,
        // just under the feet line.
        foreach (var side in new[] { -1, 1 })
            Put(Look(decor.Prop), side * 480, feetLine - 10 + decor.Prop.Default.NativeSize.Y / 2, decor.Prop.Default.NativeSize.X, decor.Prop.Default.NativeSize.Y);
        // The back floor reaches 110 units past the outermost back singer on both sides: feet at
        // 200 give a width of 620. It is drawn first so that the front floor lies over it.
        if (places.Any(p => p.Back))
            Put(Look(decor.Floor), 0, feetLine + 190 - 30, places.Where(p => p.Back).Max(p => MathF.Abs(p.Feet.X)) * 2 + 220, 120);
        Put(Look(decor.Floor), 0, feetLine - 30, 1064, 120);
        var strips = dark ? art.DarkStrips : art.DefaultStrips;
        // Slots past the seventh stay empty. The frame i % 4 varies the poses, and needs four
        // frames in each strip used.
        int[] cast = { 1, 6, 11, 16, 3, 13, 18 };
        for (var i = 0; i < places.Length; i++)
        {
            var (feet, width, _) = places[i];
            var sprite = i < cast.Length ? strips[cast[i]][i % 4] : art.EmptySlot;
            // Fits the singer into the slot's width less 2 and a height of 330, enlarging by 1.25
            // at most: 160 by 300 in a slot 202 wide gives min(1.25, 1.25, 1.1) = 1.1, so 176 by
            // 330.
            var fit = MathF.Min(1.25f, MathF.Min((width - 2) / sprite.NativeSize.X, 330 / sprite.NativeSize.Y));
            var size = sprite.NativeSize * fit;
            Put(sprite, feet.X, feetLine + feet.Y + size.Y / 2, size.X, size.Y);
        }
        var panel = new Canvas(524, 505);
        var trayColor = Scenes.StageScene.TrayColor(art.Palette);
        // The tray colour's alpha is passed as the fill's opacity instead, with the colour itself
        // made opaque, so that it is not applied twice.
        panel.Fill(new RoundRect(262, 252.5f, 524, 505, 28), dark ? art.Palette.DarkTop : trayColor with { A = 1 }, dark ? 0.9f : trayColor.A);
        c.Draw(panel, 270 - 262, (int)(480 + 300 * k - 252.5f));
        var wide = style.IconIds.Length > 20;
        float pitch = wide ? 166 : 198, iconSize = wide ? 124 : 140;
        var columns = wide ? 6 : 5;
        var extras = 0;
        foreach (var id in style.IconIds)
        {
            int row, col;
            // Ids up to 20 are placed by their number, not their order in the list: id 7 goes to
            // row 1, column 1. Higher ids run down the sixth column in list order.
            if (id <= 20) { row = (id - 1) / 5; col = (id - 1) % 5; } else { row = extras++ % 4; col = 5; }
            Put(art.Icons[id], (col - (columns - 1) / 2f) * pitch, -300 + 330 - row * 235, iconSize, iconSize, dark ? 0.6f : 1f);
        }
        Put((dark ? art.HomeDarkFrames : art.HomeFrames)[^1], -430, 840, 140, 140);
        Put((dark ? art.RestartDarkFrames : art.RestartFrames)[^1], 430, 840, 140, 140);
        return c;
    }

    /// <summary>Every style's composed stage in one sheet, six to a row, at a quarter of the reference size.</summary>
    public static Canvas StylesSheet(bool dark)
    {
        var styles = Styles.StyleTable.Styles;
        const int tw = 270, th = 480, cols = 6;
        // Rows are rounded up: seven styles give (7 + 5) / 6 = 2 rows, and the eighth picture (i =
        // 7) would start at 270, 480.
        var sheet = new Canvas(tw * cols, th * ((styles.Count + cols - 1) / cols));
        sheet.Clear(Color.FromHex("#101018"));
        for (var i = 0; i < styles.Count; i++)
        {
            var mock = StageMock(ArtLibrary.Get(styles[i].Name), dark);
            sheet.DrawScaled(mock, i % cols * tw, i / cols * th, 0.5f);
        }
        return sheet;
    }

    public static void SavePng(Canvas c, string path) => Save(c, path);

    private static void Save(Canvas c, string path) => PngWriter.Save(c.ToTexture(Path.GetFileName(path)), path);

    /// <summary>Lays sprites out in a grid on a flat colour.</summary>
    public static Canvas Sheet(IReadOnlyList<Sprite> sprites, int columns, Color backdrop)
    {
        // Cells take the largest width and height plus a 4 pixel margin all round. The list must
        // not be empty, as Max throws then.
        var cw = sprites.Max(s => s.Width) + 8;
        var ch = sprites.Max(s => s.Height) + 8;
        var rows = (sprites.Count + columns - 1) / columns;
        // A list shorter than one row narrows the sheet: four sprites at 11 columns make four
        // cells.
        var cols = Math.Min(columns, sprites.Count);
        var sheet = new Canvas(cw * cols, ch * rows);
        sheet.Clear(backdrop);
        for (var i = 0; i < sprites.Count; i++)
            sheet.Draw(UiSkin.ToCanvas(sprites[i].Texture), i % columns * cw + 4, i / columns * ch + 4);
        return sheet;
    }
}
