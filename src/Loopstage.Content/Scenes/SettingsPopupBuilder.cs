/*
 * Builds the menu's settings and language popups and wires them to the buttons that open them. Add
 * creates one separate canvas for the popups, fills it through BuildSettings and BuildLanguage,
 * and puts the two opening buttons on the menu's own canvas. The controllers, MenuSettings and
 * LanguageSelectorManager, are components on the popup canvas root and receive references to the
 * controls built here. Localized and Backdrop serve both popups, and Gear paints the settings icon
 * pixel by pixel.
 */
using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Modes;
using Loopstage.Game.Shell;
using static Loopstage.Content.Scenes.SceneKit;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The menu's settings and language controls: a gear button in the top-right corner that opens the
/// settings popup, a flag-and-name button in the top-left corner that slides in the language list.
/// Both popups shrink to fit short or landscape windows.
/// </summary>
public static class SettingsPopupBuilder
{
    /// <summary>
    /// Higher than the 400 of PlayOverlays, so the two canvases have a fixed order if they ever
    /// meet.
    /// </summary>
    public const int SortOrder = 900;

    private static readonly Color Card = Color.FromHex("#FFFFFF");
    private static readonly Color Ink = Color.FromHex("#2B2150");
    private static readonly Color Soft = Color.FromHex("#6A6488");
    private static readonly Color Primary = Color.FromHex("#7C4DFF");
    /// <summary>
    /// The light fill shared by the switch rows, the privacy button and the language entries.
    /// </summary>
    private static readonly Color Row = Color.FromHex("#F1EEFA");

    /// <param name="canvas">The menu's canvas root; the two buttons sit side by side in its top-left corner.</param>
    public static void Add(SceneObject canvas)
    {
        UiTexts.Install();
        var popups = new SceneObject("SettingsCanvas");
        popups.AddComponent<Canvas>().SortOrder = SortOrder;

        // Built before the gear button, since the click handler and the opener below both need the
        // finished MenuSettings.
        var settings = BuildSettings(popups);
        // Anchored to the canvas's top-left corner. Taking the positions as centres, the gear
        // covers x 35 to 165 and the language button 190 to 520, so moving or widening one must
        // respect the 25 units between them.
        var gear = Place("SettingsButton", canvas, new Vector2(100, -90), new Vector2(130, 130), anchor: new Vector2(0, 1));
        var gearImage = Picture(gear, ShapeSprites.Disc(130), new Color(1, 1, 1, 0.16f), raycast: true);
        Picture(Place("Icon", gear, Vector2.Zero, new Vector2(84, 84)), Gear(84), Color.White);
        var gearButton = gear.AddComponent<Button>();
        gearButton.TargetGraphic = gearImage;
        gearButton.OnClick.AddListener(() =>
        {
            // The click sound is skipped when no sound controller exists; the popup opens either
            // way.
            Game.Stage.SoundFxController.Instance?.PlayClick();
            settings.Open();
        });

        // A static hook through which ModeManager can reach this popup. Each call of Add replaces
        // it, so it points at the menu built last, and opening this way bypasses the gear's click
        // sound.
        ModeManager.SettingsOpener = settings.Open;

        BuildLanguage(canvas, popups);
        // Comes last, once both popups and their controllers are in place.
        MenuSettings.ApplyStoredSettings();
    }

    /// <summary>
    /// Reads the string at once, so the label is right from the start, and attaches a LocalizedText
    /// with the same table and key for later language changes. Unlike SceneKit.Localize it adds the
    /// component without looking for an existing one, which fits here because the label is new.
    /// </summary>
    private static Text Localized(SceneObject parent, string name, string table, string key, Vector2 pos, Vector2 box, float size, Color color,
        bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, L10n.GetString(table, key), pos, box, size, color, bold);
        t.Shadow = false;
        t.Alignment = align;
        var l = t.SceneObject.AddComponent<LocalizedText>();
        l.TableName = table;
        l.Key = key;
        return t;
    }

    /// <summary>A dimmed full-screen backdrop that swallows taps, with a wrapper that keeps the card on screen.</summary>
    private static (SceneObject Root, SceneObject Fit) Backdrop(SceneObject parent, string name)
    {
        // The root reaches 600 units past its parent on each side and the area is inset by the
        // same 600, so the area matches the parent again. For a parent 1080 wide the root is 2280
        // and the area 1080. The two numbers must change together, or the card is laid out against
        // the wrong bounds.
        var root = new SceneObject(name, parent);
        root.Rect.Stretch(-600, -600, -600, -600);
        root.AddComponent<Image>().Color = new Color(0.04f, 0.02f, 0.1f, 0.6f);
        var area = Stretch("Area", root);
        area.Rect.Stretch(600, 600, 600, 600);
        return (root, area);
    }

    /// <summary>The stage's keys, shown once in the settings (key names read the same in every language).</summary>
    public const string StageKeysLine = "Stage keys: 1\u20139, 0 singers \u00b7 Shift+1\u20130 the next ten\n" +
        "R record \u00b7 D dark \u00b7 Backspace replay\n" +
        "Right-click or hold: mute \u00b7 middle or Ctrl+click: solo";

    /// <summary>
    /// Returns the controller, whose Open is what Add wires up. The popup's own root is only the
    /// part that gets shown and hidden.
    /// </summary>
    private static MenuSettings BuildSettings(SceneObject popups)
    {
        var (root, area) = Backdrop(popups, "SettingsPopup");
        // On the root, so one alpha covers the backdrop and the card together.
        var group = root.AddComponent<CanvasGroup>();
        // Taller by the stage keys' lines under the close button.
        var fit = Place("Fit", area, Vector2.Zero, new Vector2(900, 1220));
        fit.AddComponent<FitPanel>();
        var card = Place("Card", fit, Vector2.Zero, new Vector2(900, 1220));
        Picture(card, ShapeSprites.Rounded(900, 1220, 56), Card);

        Localized(card, "Title", UiTexts.MenuTable, "Settings", new Vector2(0, 430), new Vector2(780, 110), 72, Ink, bold: true);
        // On the canvas, which stays active, so it wakes with the scene and hears the consent start-up.
        var menu = popups.AddComponent<MenuSettings>();
        menu.settingsPopup = root;
        menu.settingsCanvasGroup = group;
        // Rows are 120 high and 140 apart, which leaves 20 between them; a further row has to keep
        // that step and push down what follows.
        menu.vibrationToggle = Switch(card, "Vibration", 250);
        menu.musicToggle = Switch(card, "Music", 110);
        menu.soundFxToggle = Switch(card, "SoundFx", -30);
        // Under the title while M has everything muted (the switches keep their own state under it).
        var muted = Localized(card, "MutedNotice", UiTexts.MenuTable, "MutedByM", new Vector2(0, 345), new Vector2(800, 56), 32, Color.FromHex("#D8365E"), bold: true);
        // Hidden until the controller, which gets the object on the next line, shows it.
        muted.SceneObject.SetActive(false);
        menu.mutedNotice = muted.SceneObject;

        var privacy = Place("PrivacyButton", card, new Vector2(0, -180), new Vector2(640, 116));
        var pImg = Picture(privacy, ShapeSprites.Rounded(640, 116, 58), Row, raycast: true);
        Localized(privacy, "Text", UiTexts.MenuTable, "Privacy", Vector2.Zero, new Vector2(580, 90), 44, Primary, bold: true);
        var pButton = privacy.AddComponent<Button>();
        pButton.TargetGraphic = pImg;
        menu.privacyButton = pButton;

        var version = Place("VersionLine", card, new Vector2(0, -300), new Vector2(700, 60));
        // Label and value are two boxes of 350 centred at -175 and 175, so they meet in the middle
        // of the line; aligning one right and the other left makes them read as one phrase.
        var versionLabel = Localized(version, "Label", UiTexts.MenuTable, "Version", new Vector2(-175, 0), new Vector2(350, 60), 36, Soft, align: TextAnchor.MiddleRight);
        var value = Label(version, "Value", "", new Vector2(175, 0), new Vector2(350, 60), 36, Soft, bold: false);
        value.Shadow = false;
        value.Alignment = TextAnchor.MiddleLeft;
        // Right to left, the label comes first from the right and the value follows on its left.
        versionLabel.SceneObject.AddComponent<MirrorInRtl>();
        value.SceneObject.AddComponent<MirrorInRtl>();
        menu.versionText = value;

        var close = Place("CloseButton", card, new Vector2(0, -420), new Vector2(420, 116));
        var cImg = Picture(close, ShapeSprites.Rounded(420, 116, 58), Primary, raycast: true);
        Localized(close, "Text", UiTexts.MessagesTable, "Close", Vector2.Zero, new Vector2(380, 90), 46, Color.White, bold: true);
        var cButton = close.AddComponent<Button>();
        cButton.TargetGraphic = cImg;
        menu.closeButton = cButton;

        // The constant is only the first content: Localize attaches the StageTable key and
        // refreshes the label straight away. The box spans -605 to -485, between the close
        // button's lower edge at -478 and the card's at -610.
        var keys = Localize(Label(card, "StageKeys", StageKeysLine, new Vector2(0, -545), new Vector2(820, 120), 30, Soft, bold: false), UiTexts.StageTable, "StageKeys");
        keys.Shadow = false;

        // The popup's own pop-in scales the card's wrapper; the fit scales the card inside it.
        menu.settingsPopup = root;
        // Switched off only after everything is built and assigned; the controller lives on the
        // parent canvas and is not switched off with it.
        root.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The key serves both as the menu table key and as the prefix of the object names: "Music"
    /// gives MusicRow and MusicToggle.
    /// </summary>
    private static Toggle Switch(SceneObject card, string key, float y)
    {
        var row = Place(key + "Row", card, new Vector2(0, y), new Vector2(780, 120));
        Picture(row, ShapeSprites.Rounded(780, 120, 40), Row);
        // The label's box ends at x 200 and the switch starts at 205, so neither can grow without
        // moving the other. Both carry MirrorInRtl, so they change sides together.
        var label = Localized(row, "Label", UiTexts.MenuTable, key, new Vector2(-80, 0), new Vector2(560, 90), 44, Ink, align: TextAnchor.MiddleLeft);
        label.SceneObject.AddComponent<MirrorInRtl>();
        var sw = Place(key + "Toggle", row, new Vector2(280, 0), new Vector2(150, 84));
        sw.AddComponent<MirrorInRtl>();
        var track = Picture(sw, ShapeSprites.Rounded(150, 84, 42), Color.White, raycast: true);
        // The knob is built in the centre of the track; SwitchLook receives its rect, the track
        // and the toggle to present the state.
        var knob = Place("Knob", sw, Vector2.Zero, new Vector2(68, 68));
        Picture(knob, ShapeSprites.Disc(68), Color.White);
        var toggle = sw.AddComponent<Toggle>();
        var look = sw.AddComponent<SwitchLook>();
        look.toggle = toggle;
        look.track = track;
        look.knob = knob.Rect;
        return toggle;
    }

    /// <summary>
    /// Builds the button on the menu's canvas and the popup on the other one, then ties both to the
    /// LanguageSelectorManager.
    /// </summary>
    private static void BuildLanguage(SceneObject canvas, SceneObject popups)
    {
        var main = Place("LanguageButton", canvas, new Vector2(355, -90), new Vector2(330, 120), anchor: new Vector2(0, 1));
        var mImg = Picture(main, ShapeSprites.Rounded(330, 120, 60), new Color(1, 1, 1, 0.16f), raycast: true);
        // The English flag and name are starting values; the manager holds both references so it
        // can replace them.
        var mainFlag = Picture(Place("Flag", main, new Vector2(-100, 0), new Vector2(84, 56)), Flags.For("en"));
        var mainText = Label(main, "Text", "English", new Vector2(45, 0), new Vector2(190, 80), 36, Color.White, bold: true);
        var mainButton = main.AddComponent<Button>();
        mainButton.TargetGraphic = mImg;

        var panel = new SceneObject("LanguagePopup", popups);
        panel.Rect.Stretch();
        var (backdrop, area) = Backdrop(panel, "Backdrop");
        // The backdrop root is not needed on its own, because the manager is given the panel
        // around it.
        _ = backdrop;
        var fit = Place("Fit", area, Vector2.Zero, new Vector2(980, 1620));
        fit.AddComponent<FitPanel>();
        var card = Place("Card", fit, Vector2.Zero, new Vector2(980, 1620));
        Picture(card, ShapeSprites.Rounded(980, 1620, 56), Card);
        Localized(card, "Title", UiTexts.MenuTable, "ChooseLanguage", new Vector2(0, 720), new Vector2(860, 110), 64, Ink, bold: true);

        // Spans y -670 to 630, which just clears the title's box above (665) and the close button
        // below (-675).
        var content = Place("Content", card, new Vector2(0, -20), new Vector2(920, 1300));
        var grid = content.AddComponent<GridLayout>();
        var team = content.AddComponent<DynamicGridTeam>();
        team.grid = grid;
        // Two columns by ten rows hold 20 entries, the same for both device classes. Sharing out
        // 920 by 1300 with a spacing of 16 gives cells of 452 by 115.6, close to the 450 by 114
        // the entry's background is painted for.
        team.mobileColumns = 2; team.mobileRows = 10; team.mobileSpacing = 16;
        team.tabletColumns = 2; team.tabletRows = 10; team.tabletSpacing = 16;
        team.paddingTop = 0; team.paddingBottom = 0;

        var close = Place("CloseButton", card, new Vector2(0, -730), new Vector2(420, 110));
        var cImg = Picture(close, ShapeSprites.Rounded(420, 110, 55), Primary, raycast: true);
        Localized(close, "Text", UiTexts.MessagesTable, "Close", Vector2.Zero, new Vector2(380, 86), 44, Color.White, bold: true);
        var cButton = close.AddComponent<Button>();
        cButton.TargetGraphic = cImg;

        var manager = popups.AddComponent<LanguageSelectorManager>();
        manager.popupPanel = panel;
        manager.content = content;
        manager.mainLanguageButton = mainButton;
        manager.mainFlag = mainFlag;
        manager.mainLanguageText = mainText;
        // A method, not a ready object: each call creates a fresh entry under the parent it is
        // given.
        manager.buttonTemplate = LanguageButton;
        // The order of UiTexts.Languages is the order in which the manager receives the entries.
        foreach (var (code, name) in UiTexts.Languages)
            manager.languages.Add(new Language { code = code, displayName = name, flag = Flags.For(code) });
        mainButton.OnClick.AddListener(manager.OpenPopup);
        cButton.OnClick.AddListener(manager.ClosePopup);
    }

    /// <summary>One entry of the language list; the grid sizes and places it.</summary>
    private static SceneObject LanguageButton(SceneObject parent)
    {
        // The flag is left without a sprite and the text without content, so the caller of the
        // template has to fill in both for its language.
        var o = new SceneObject("Language", parent);
        o.Rect.SizeDelta = new Vector2(450, 114);
        var bg = o.AddComponent<Image>();
        bg.Sprite = ShapeSprites.Rounded(450, 114, 36);
        bg.Color = Row;
        bg.RaycastTarget = true;
        o.AddComponent<Button>().TargetGraphic = bg;
        var flag = new SceneObject("Image", o);
        flag.Rect.SetAnchor(new Vector2(0, 0.5f));
        flag.Rect.AnchoredPosition = new Vector2(60, 0);
        flag.Rect.SizeDelta = new Vector2(72, 48);
        flag.AddComponent<Image>();
        var text = new SceneObject("Text", o);
        // The insets keep the text clear of its neighbours: the flag ends 96 from the left and the
        // text starts at 112; the checkmark begins 66 from the right and the text stops at 70.
        text.Rect.Stretch(112, 10, 70, 10);
        var t = text.AddComponent<Text>();
        t.FontSize = 38;
        t.Color = Ink;
        t.Alignment = TextAnchor.MiddleLeft;
        var check = new SceneObject("Checkmark", o);
        check.Rect.SetAnchor(new Vector2(1, 0.5f));
        check.Rect.AnchoredPosition = new Vector2(-38, 0);
        check.Rect.SizeDelta = new Vector2(56, 56);
        check.AddComponent<Image>().Sprite = ShapeSprites.Disc(56);
        check.GetComponent<Image>()!.Color = Primary;
        var mark = new SceneObject("Mark", check);
        mark.Rect.Stretch();
        var m = mark.AddComponent<Text>();
        m.Content = "\u2713";
        m.FontSize = 40;
        m.Bold = true;
        m.Color = Color.White;
        return o;
    }

    /// <summary>
    /// Painted on first use and then kept. The size is not part of the cache, so this holds one
    /// gear only, matching the single caller's 84.
    /// </summary>
    private static Sprite? _gear;

    /// <summary>A white cog: eight rounded teeth around a ring.</summary>
    private static Sprite Gear(int size)
    {
        if (_gear != null) return _gear;
        var t = new Texture2D(size, size, "gear");
        // Half the size is both the centre and the unit of distance, so r is 1 at the middle of
        // each edge and the shape scales with the size.
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var a = 0f;
                // Four samples per pixel, at 0.25 and 0.75 in each direction, smooth the edges:
                // each hit adds a quarter, so a pixel with three samples inside gets an alpha of
                // 0.75.
                for (var s = 0; s < 4; s++)
                {
                    var dx = x + 0.25f + (s % 2) * 0.5f - c;
                    var dy = y + 0.25f + (s / 2) * 0.5f - c;
                    var r = MathF.Sqrt(dx * dx + dy * dy) / c;
                    var angle = MathF.Atan2(dy, dx);
                    // The cosine peaks eight times per turn, once for each tooth. Being above 0.2
                    // lasts about 20 of every 45 degrees; raising that threshold makes the teeth
                    // narrower. At size 84 the teeth reach about 41 pixels out, the gaps 31, and
                    // the hole's radius is about 12.6.
                    var tooth = MathF.Cos(angle * 8) > 0.2f ? 0.98f : 0.74f;
                    if (r <= tooth && r >= 0.3f) a += 0.25f;
                }
                if (a > 0) t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        // Stored only after Apply, so the kept sprite wraps a finished texture.
        return _gear = new Sprite(t, "gear");
    }
}
