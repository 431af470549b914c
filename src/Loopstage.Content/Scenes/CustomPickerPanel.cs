using Loopstage.Content.Localization;
using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Styles;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Custom;
using static Loopstage.Content.Scenes.SceneKit;
using Loopstage.Content.Play;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The custom mode's picker in the start scene: a scrolling grid of the 23 groups (every character a toggle with
/// its picture), the row of picks, the counter and the random, clear-all, back and start buttons. Pictures are
/// painted per group on workers, a few icons at a time, and appear as they come.
/// </summary>
public static class CustomPickerPanel
{
    public const int Columns = 7;
    public const float Cell = 132, HeaderHeight = 70, ViewTop = 720, ViewBottom = -300;
    /// <summary>The band's strip: a scrolling grid of the picks, three rows on a phone-shaped window and two on a tablet.</summary>
    public const float BandHeight = 250, BandY = -490, BandHeadingY = -345;
    /// <summary>
    /// How far above its place in the row a cell is built: the opening wave sets a cell 20 units below the height
    /// it reads, and then up to <see cref="WaveJitter"/> more, so the cells land on the grid, a few units either side.
    /// </summary>
    public const float WaveJitter = 6, WaveLift = 20 + WaveJitter / 2;

    /// <summary>Picture of character j of group g: the style's icon, going round the style's cast for the larger groups.</summary>
    public static (string StyleKey, int IconId, bool SecondTake) CharacterOf(int group, int index)
    {
        var style = StyleTable.Of(CustomGroups.Styles[group]);
        var ids = style.IconIds;
        return (style.Name, ids[index % ids.Length], index >= ids.Length);
    }

    public static (string StyleKey, int IconId, bool SecondTake) CharacterOf(int pickerId)
    {
        var g = CustomGroups.GroupOf(pickerId);
        return CharacterOf(g, pickerId - CustomGroups.FirstId(g));
    }

    public static CharacterSelectionUI Add(SceneObject canvas)
    {
        var root = new SceneObject("CustomModeCanvas", canvas);
        root.Rect.Stretch();
        root.AddComponent<Canvas>().SortOrder = StartSceneServices.PopupSortOrder - 20;
        // A wide window's banner runs along the top, over the title: the panel steps below it. It slides in and
        // out inside a holder of its own, which the step moves.
        var fit = Place("CustomModeFit", root, Vector2.Zero, new Vector2(1080, 1920));
        var clearance = root.AddComponent<Loopstage.Game.Effects.BannerClearance>();
        clearance.frame = fit.Rect;
        clearance.topOnly = true;
        var panel = Place("CustomModeUI", fit, Vector2.Zero, new Vector2(1080, 1920));
        // Taller and wider than any window, so no menu shows around the panel whatever the window's shape.
        Picture(Place("Backdrop", panel, Vector2.Zero, new Vector2(4000, 4000)), ShapeSprites.Gradient(8, 256, Color.FromHex("#24124A"), Color.FromHex("#0B0A1C")), raycast: true);
        var group = panel.AddComponent<CanvasGroup>();
        var ui = panel.AddComponent<CharacterSelectionUI>();
        ui.customModeUI = panel;
        ui.canvasGroup = group;

        Localize(Label(panel, "Title", "CUSTOM MIX", new Vector2(0, 860), new Vector2(800, 100), 76, Color.FromHex("#FFE36E")), UiTexts.StageTable, "CustomMix");
        ui.selectionCountText = Label(panel, "SelectionCount", "", new Vector2(0, 775), new Vector2(500, 60), 44);

        // The grid: the view clips a row it cuts, and rows wholly outside are switched off, which keeps drawing cheap.
        var viewport = Place("GridViewport", panel, new Vector2(0, (ViewTop + ViewBottom) / 2), new Vector2(1040, ViewTop - ViewBottom));
        Picture(viewport, ShapeSprites.Rounded(1040, (int)(ViewTop - ViewBottom), 40), new Color(1, 1, 1, 0.06f), raycast: true);
        viewport.AddComponent<RectMask>();
        var scroll = viewport.AddComponent<VerticalScroll>();
        var content = Place("Content", viewport, Vector2.Zero, new Vector2(1040, 10), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        scroll.content = content;

        var toggles = new List<Toggle>();
        var images = new Image[CustomGroups.TotalCharacters + 1];
        var check = ShapeSprites.Disc(40);
        var cellBack = ShapeSprites.Rounded((int)Cell - 10, (int)Cell - 10, 26);
        var y = -10f;
        for (var g = 0; g < CustomGroups.Count; g++)
        {
            var header = Place($"Header {g}", content, new Vector2(0, y - HeaderHeight / 2), new Vector2(1000, HeaderHeight), anchor: new Vector2(0.5f, 1));
            Label(header, "Label", $"{CustomGroups.Labels[g]}  ·  {CustomGroups.CharactersPerPhase[g]}", new Vector2(-180, 0), new Vector2(620, 56), 38,
                Color.FromHex("#FFB3E6"));
            scroll.rows.Add(header);
            y -= HeaderHeight;
            var count = CustomGroups.CharactersPerPhase[g];
            SceneObject? row = null;
            for (var j = 0; j < count; j++)
            {
                if (j % Columns == 0)
                {
                    row = Place($"Row {g}.{j / Columns}", content, new Vector2(0, y - Cell / 2), new Vector2(Columns * Cell, Cell), anchor: new Vector2(0.5f, 1));
                    scroll.rows.Add(row);
                    y -= Cell;
                }
                var id = CustomGroups.IdOf(g, j);
                var x = (j % Columns - (Columns - 1) / 2f) * Cell;
                var cell = Place($"Character {id}", row!, new Vector2(x, WaveLift), new Vector2(Cell - 10, Cell - 10));
                Picture(cell, cellBack, new Color(1, 1, 1, 0.1f), raycast: true);
                var icon = Place("Icon", cell, Vector2.Zero, new Vector2(Cell - 22, Cell - 22));
                images[id] = Picture(icon, null, CustomGroups.IsShaded(g) ? new Color(0.5f, 0.5f, 0.5f, 1) : Color.White);
                if (CharacterOf(g, j).SecondTake)
                    Label(cell, "Take", "B", new Vector2(-40, -40), new Vector2(40, 40), 26, Color.FromHex("#8BE9FF"));
                var mark = Place("Check", cell, new Vector2(40, 40), new Vector2(40, 40));
                Picture(mark, check, Color.FromHex("#2EE59D"));
                mark.SetActive(false);
                var toggle = cell.AddComponent<Toggle>();
                // The cell flips its toggle itself, so a scroll that started on it picks nothing.
                toggle.Interactable = false;
                toggle.OnValueChanged.AddListener(on => mark.SetActive(on));
                cell.AddComponent<PickerCell>().scroll = scroll;
                toggles.Add(toggle);
            }
            y -= 12;
        }
        content.Rect.SizeDelta = new Vector2(1040, -y + 20);
        // The first time the picker opens, each row's cells rise into place in a wave and settle a few units
        // apart in height, so the grid looks hand-set. The waves run on the panel: a row outside the view is off, and its
        // cells are set while nobody sees them. Nothing else places the cells, so the heights stay.
        foreach (var r in scroll.rows)
        {
            if (!r.Name.StartsWith("Row ", StringComparison.Ordinal)) continue;
            var wave = panel.AddComponent<Loopstage.Game.Effects.RandomPositionY>();
            wave.parentObject = r;
            wave.minYOffset = WaveJitter;
        }

        // The picks, in picking order, column by column in a grid that scrolls sideways: most of a band of 40
        // shows at once.
        Localize(Label(panel, "SelectedHeading", "YOUR BAND", new Vector2(-380, BandHeadingY), new Vector2(300, 44), 32, new Color(1, 1, 1, 0.7f)), UiTexts.StageTable, "YourBand");
        var strip = Place("SelectedStrip", panel, new Vector2(0, BandY), new Vector2(1040, BandHeight));
        Picture(strip, ShapeSprites.Rounded(1040, (int)BandHeight, 30), new Color(0, 0, 0, 0.3f), raycast: true);
        // A band longer than the strip scrolls inside it instead of running on past the panel.
        strip.AddComponent<RectMask>();
        var row2 = strip.AddComponent<ScrollRect>();
        var selected = new SceneObject("SelectedContent", strip);
        selected.Rect.SizeDelta = new Vector2(0, BandHeight);
        row2.Content = selected.Rect;
        row2.ArrangesChildren = false;
        var bandGrid = selected.AddComponent<Loopstage.Game.Effects.GridLayout>();
        bandGrid.fitWidthToContent = true;
        bandGrid.paddingLeft = bandGrid.paddingRight = 16;
        bandGrid.paddingTop = bandGrid.paddingBottom = 10;
        // On the strip, not the row: the row widens with every pick, and the view goes back to its start only when
        // the window changes.
        var rows = strip.AddComponent<Loopstage.Game.Effects.DynamicGridLayout>();
        rows.grid = bandGrid;
        rows.viewport = strip.Rect;
        rows.scrollRect = strip.AddComponent<HorizontalScrollOf>();
        rows.spacingX = rows.spacingY = 8;
        rows.aspectRatio = 1;
        ui.selectedCharacterContent = selected;
        var uiRef = ui;
        ui.selectedIconFactory = (id, sprite, shaded) =>
        {
            var o = new SceneObject("Selected", null);
            o.Rect.SizeDelta = new Vector2(104, 104);
            Picture(o, sprite ?? images[id].Sprite, shaded ? new Color(0.5f, 0.5f, 0.5f, 1) : Color.White, raycast: true);
            o.AddComponent<Button>().OnClick.AddListener(() => { if (!row2.SuppressClick) uiRef.RemoveSelectedCharacter(id); });
            return o;
        };
        ui.spriteOf = id => images[id]?.Sprite;
        ui.selectionChanged = () => { bandGrid.Arrange(); row2.Layout(); };
        ui.scrollToTop = () => scroll.SetOffset(0);

        Localize(PlayOverlays.Pill(panel, "BackButton", "BACK", new Vector2(-390, -730), Color.FromHex("#5A4C8C"), 230, 120), UiTexts.MessagesTable, "Back").OnClick.AddSceneListener(ui.Back);
        Localize(PlayOverlays.Pill(panel, "RandomButton", "RANDOM", new Vector2(-130, -730), Color.FromHex("#3DC5FF"), 250, 120), UiTexts.StageTable, "Random").OnClick.AddSceneListener(ui.OnRandomizeButtonClick);
        Localize(PlayOverlays.Pill(panel, "ClearAllButton", "CLEAR", new Vector2(130, -730), Color.FromHex("#FF8A3D"), 250, 120), UiTexts.StageTable, "Clear").OnClick.AddSceneListener(ui.OnClearAllButtonClick);
        var start = Localize(PlayOverlays.Pill(panel, "StartButton", "START", new Vector2(390, -730), Color.FromHex("#FF4F8B"), 230, 120), UiTexts.StageTable, "Start");
        start.OnClick.AddSceneListener(ui.StartGame);
        var ad = Place("Ad", start.SceneObject, new Vector2(95, 55), new Vector2(80, 80));
        Picture(ad, UiSkin.Icon(UiIcon.AdBadge, 80));
        ui.adObject = ad;

        // The voice bundles: a line that says what they are doing and the ring of the one being fetched.
        var status = Place("VoicesStatus", panel, new Vector2(150, BandHeadingY), new Vector2(740, 52));
        Picture(status, ShapeSprites.Rounded(740, 52, 24), new Color(0, 0, 0, 0.35f));
        ui.voicesStatusText = Label(status, "Text", "", new Vector2(-30, 0), new Vector2(660, 44), 28, Color.FromHex("#8BE9FF"));
        ui.voicesStatus = status;
        var ring = Place("VoicesProgress", status, new Vector2(340, 0), new Vector2(48, 48));
        var fill = ring.AddComponent<Game.Modes.RadialFill>();
        const int segments = 12;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.PI / 2 - i * 2 * MathF.PI / segments;
            var seg = Place($"Seg {i}", ring, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 18, new Vector2(9, 9));
            fill.segments.Add(Picture(seg, MenuSprites.Dot(12), Color.FromHex("#FFE36E")));
        }
        ring.SetActive(false);
        // The percentage is on the status line, over all the bundles.
        ui.voicesProgressUI = new Game.Modes.ModeUI { circularProgress = ring, progressFill = fill };
        status.SetActive(false);

        var painter = panel.AddComponent<PickerPictures>();
        painter.images = images;
        painter.ui = ui;

        ui.Bind(toggles);
        scroll.SetOffset(0);
        panel.SetActive(false);
        return ui;
    }
}
