/*
 * Decorates an already built stage: Add looks up objects by name under the canvas root, hangs new
 * layers and buttons beside them, and fills the lists of ThemeManager, ThemeTransition,
 * ThemeSelector and the effect components, which do their work later while the stage runs. Order
 * matters inside Add: the dark tray is completed before the icons are collected, and the clouds
 * exist before the overlay that is stacked on them. Pieces whose target is missing are mostly
 * skipped quietly, so a renamed object loses its look without an error. PaintAhead asks for
 * pictures with the same colours and sizes as the builders, so the two have to change together.
 */
using Loopstage.Content.Localization;
using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Art.Painting;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Effects;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;
using static Loopstage.Content.Scenes.SceneKit;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The stage's looks, added to a built stage: the dark transformation (cover, tray swap, dark background,
/// drifting overlay), the colour tints and their popup, and the motion effects. Objects are found by
/// their names, so any stage built with the usual names gets them.
/// </summary>
public static class StageLooks
{
    public const string ColorsTable = UiTexts.ColorsTable;
    public const string FadeName = "ThemeFade";
    public const string PopupName = "ThemePopup";
    public const string ThemeButtonName = "ThemeButton";
    public const string DarkButtonName = "DarkButton";
    /// <summary>The stage's pictures with a dark twin (frames [default, dark]), besides the background.</summary>
    public static readonly string[] TwoLookNames = ["Sign", "Floor", "Floor Back", "Prop Left", "Prop Right"];

    /// <summary>Characters whose singing makes the notes beside the stage hop.</summary>
    private static readonly int[] JumpingCharacters = [12, 17];

    /// <summary>
    /// The scene's own delay before the cut, for styles that take it from the scene: the style record's. (The
    /// instant-dark styles restart the bar at the request; their cut lands half a dark bar later.)
    /// </summary>
    public static float SceneDelay(GameType type) => Styles.StyleTable.Of(type).DelayTime;

    private static Color OverlayTint(StylePalette p) => ColorMath.Mix(p.Accent, new Color(1, 0.3f, 0.25f, 1), 0.5f);
    /// <summary>
    /// CloudColour, SparkleColour, EyeColour and NoteColours are read by both PaintAhead and the
    /// builders. Changing a colour here keeps the two in step; writing it out at one of the call
    /// sites would make the loading job paint a different picture from the one the build asks for.
    /// </summary>
    private static Color CloudColour(StylePalette p) => ColorMath.Lighten(p.Glow, 0.5f);
    private static Color SparkleColour(StylePalette p) => ColorMath.Lighten(p.Glow, 0.2f);
    private static readonly Color EyeColour = new(1, 0.12f, 0.1f, 1);
    /// <summary>
    /// Only the first note follows the style. BuildEffects picks colours by note position, so this
    /// array needs at least as many entries as there are positions there, now four.
    /// </summary>
    private static Color[] NoteColours(StylePalette p) => [p.Accent, Color.FromHex("#FFC23D"), Color.FromHex("#2EC4A0"), Color.FromHex("#FF6B9A")];
    /// <summary>
    /// The default tint's own colours are white and null, which would say nothing about the stage,
    /// so its swatch shows the style's accent and sky instead. The test is on the key, so renaming
    /// that key in TintsFor has to be repeated here.
    /// </summary>
    private static Sprite SwatchOf(TintLook tint, StylePalette p) =>
        tint.Key == "ColorDefault" ? LooksArt.Swatch(p.Accent, p.SkyTop) : LooksArt.Swatch(tint.A, tint.B);

    /// <summary>
    /// The pictures <see cref="Add"/> shows, painted (or read from the painted store) as jobs a stage's
    /// loading runs on workers, so the build on the main thread finds them ready.
    /// </summary>
    public static IEnumerable<Action> PaintAhead(string key)
    {
        // This is an iterator: the palette is looked up when the caller starts enumerating, and
        // nothing is painted until a yielded action is run. The loop variables are fresh on each
        // pass, so each job keeps its own colour or tint.
        var p = StylePalette.For(key);
        yield return () => LooksArt.MoonIcon();
        yield return () => LooksArt.CloudBand(CloudColour(p));
        yield return () => LooksArt.Sparkles(SparkleColour(p));
        yield return () => LooksArt.Eye(EyeColour);
        foreach (var c in NoteColours(p)) yield return () => LooksArt.Note(c);
        foreach (var t in TintsFor(p)) yield return () => SwatchOf(t, p);
        yield return () => { LooksArt.PaletteIcon(); LooksArt.CloseIcon(); LooksArt.SelectedMark(); };
        // The sizes and corner radii in this job and the next repeat those used for the popup
        // panel, the NEW badge, the tint buttons and their AD badges. A size changed there but not
        // here would be painted during the build instead of ahead of it.
        yield return () => ShapeSprites.Rounded(920, 900, 56);
        yield return () => { ShapeSprites.Rounded(70, 34, 14); ShapeSprites.Rounded(240, 230, 36); ShapeSprites.Rounded(76, 44, 16); };
    }

    public static void Add(GameType type, SceneObject canvasRoot, string? styleKey = null)
    {
        // Runs before the early return below, so the colour texts are registered even for a canvas
        // that turns out to have no theme objects.
        InstallTable();
        // The key chooses pictures, palette and transition delay, while the type still decides the
        // rules: black alpha slots, horror figures and the moon button. Passing a styleKey
        // therefore changes how the stage looks but not which of those features it gets.
        var key = styleKey ?? ArtLibrary.KeyOf(type);
        var art = ArtLibrary.Get(key);
        var palette = art.Palette;

        // The root itself is tried first, then its descendants, inactive ones included. Without a
        // game manager or a theme manager none of the looks are added, because nothing could
        // switch them.
        var gm = canvasRoot.GetComponent<GameManager>() ?? Find<GameManager>(canvasRoot);
        var themeObject = FindNamed(canvasRoot, "ThemeManager");
        var theme = themeObject?.GetComponent<ThemeManager>();
        if (gm == null || themeObject == null || theme == null) return;

        var frame = FindNamed(canvasRoot, "Frame") ?? canvasRoot;
        var background = FindNamed(canvasRoot, "Background");
        var tray = FindNamed(canvasRoot, "Tray");
        var darkTray = FindNamed(canvasRoot, "DarkTray");
        var slotsParent = FindNamed(canvasRoot, "Slots");

        // Has to come before the icons are gathered on the next line, or the dark copies would be
        // missing from the theme's images and would not get the drag sparkle flag in BuildEffects.
        if (darkTray != null && tray != null) CompleteDarkTray(tray, darkTray, gm);
        // A fixed list with the default tray's icons first and the dark tray's after them. The
        // recolouring alternates by position, so the order decides which icon turns red and which
        // green. A missing tray contributes nothing.
        var icons = Icons(tray).Concat(Icons(darkTray)).ToList();

        // Recolour styles: every other tray image and slot goes red, the others green.
        theme.redMaterial = Recolour("Red", Color.FromHex("#FF3B3B"));
        theme.greenMaterial = Recolour("Green", Color.FromHex("#2EE86A"));
        theme.buttonObjects = [tray, darkTray];
        theme.images = icons.Select(i => i.GetComponent<Image>()).ToList();
        if (slotsParent != null) theme.parentTransforms = [slotsParent];

        var bgImage = background?.GetComponent<Image>();
        if (bgImage != null)
            theme.staticImages.Add(new StaticImageTheme { image = bgImage, defaultSprite = bgImage.Sprite, darkSprite = art.DarkBackground });
        // The sign, floor and props change with the background.
        foreach (var name in TwoLookNames)
        {
            // A name is skipped when the object is absent, has no image, or has an animation with
            // any number of frames other than two. With exactly two, frame 0 is the default
            // picture and frame 1 the dark one.
            var o = FindNamed(canvasRoot, name);
            if (o?.GetComponent<Image>() is not { } img || o.GetComponent<FrameAnimation>() is not { frames.Count: 2 } pair) continue;
            theme.staticImages.Add(new StaticImageTheme { image = img, defaultSprite = pair.frames[0], darkSprite = pair.frames[1] });
        }
        // A floor without a dark twin is tinted with darkThemeColor instead of swapped. The Any
        // test keeps a floor that was registered in the loop above from being both swapped and
        // tinted.
        var floor = FindNamed(canvasRoot, "Floor")?.GetComponent<Image>();
        if (floor != null && !theme.staticImages.Any(t => t?.image == floor)) theme.colorThemableImages.Add(floor);
        // A muted purple pulled towards the style's own dark colour. Alpha is forced to 1 so that
        // a see-through palette colour cannot make the tinted images transparent.
        theme.darkThemeColor = ColorMath.Mix(Color.FromHex("#5A4A6E"), palette.DarkBottom, 0.35f) with { A = 1 };

        if (StyleRulesTable.Of(type).BlackAlphaSlots && slotsParent != null)
            foreach (var slot in slotsParent.Children) { var c = slot.GetComponent<Character>(); if (c != null) c.isUsingBlackAlphaMat = true; }

        // The order of these calls sets the stacking. Clouds go right after the background and the
        // overlay right after the clouds; BuildHorror then inserts the eyes right after the
        // background as well, pushing the others up. With all of them present the result from back
        // to front is background, eyes, clouds, overlay.
        var clouds = BuildClouds(canvasRoot, background, palette);
        BuildOverlay(canvasRoot, clouds, key, palette);
        if (ThemeManager.HasHorrorFlip(type))
        {
            BuildHorror(canvasRoot, background, theme);
            // The stage's own figures wait in the dark with the eyes.
            foreach (var figure in FindNamed(canvasRoot, "Horror")?.Children ?? []) theme.horrorObjects.Add(figure);
        }
        if (StyleRulesTable.Of(type).HasMoonButton) BuildDarkButton(frame, gm, theme);

        var transition = themeObject.GetComponent<ThemeTransition>() ?? themeObject.AddComponent<ThemeTransition>();
        // The delay follows the style key when the style table knows it and falls back to the type
        // otherwise. SceneDelay goes by type alone, so the two can differ when Add is given a
        // styleKey.
        transition.delayTime = (Styles.StyleTable.Find(key) ?? Styles.StyleTable.Of(type)).DelayTime;
        // The cover is created after the background layers so that it lies over them. BuildTints
        // adds its popup to the same root afterwards, which places the popup above the cover.
        transition.fadeImage = BuildCover(canvasRoot);

        BuildEffects(canvasRoot, frame, icons, palette);
        BuildTints(canvasRoot, frame, palette, bgImage);
        AddStagePopups();
        foreach (var name in new[] { "HomeButton", "RestartButton" })
        {
            // The null check on the effect keeps a button that already has a ButtonScaleEffect
            // from getting a second one.
            var b = FindNamed(canvasRoot, name);
            if (b != null && b.GetComponent<ButtonScaleEffect>() == null) b.AddComponent<ButtonScaleEffect>();
        }
    }

    /// <summary>The notice (coming soon, no reward) and the ad-loading cover, each above the stage on its own canvas.</summary>
    private static void AddStagePopups()
    {
        // The pattern fails both for null and for a popup that has been destroyed, so a new one is
        // made in either case, while a live one is reused even if it is inactive. The new canvas
        // has no parent here, so it does not belong to the stage's own canvas.
        if (SceneObject.FindObjectOfType<Game.Services.NotificationPopup>(true) is not { IsDestroyed: false })
        {
            var popups = new SceneObject("PopupCanvas");
            popups.AddComponent<Loopstage.Engine.Ui.Canvas>().SortOrder = StartSceneServices.PopupSortOrder;
            StartSceneServices.AddNotificationPopup(popups);
        }
        if (SceneObject.FindObjectOfType<Game.Services.LoadingAdUI>(true) is not { IsDestroyed: false })
        {
            var overlay = new SceneObject("LoadingAdCanvas");
            overlay.AddComponent<Loopstage.Engine.Ui.Canvas>().SortOrder = StartSceneServices.LoadingAdSortOrder;
            StartSceneServices.AddLoadingAdUI(overlay);
        }
    }

    private static void InstallTable()
    {
        if (!L10n.HasTable(ColorsTable)) L10n.RegisterTableProvider(ColorsTable, BuildColorsTable);
    }

    // ---------------------------------------------------------------- finding

    private static SceneObject? FindNamed(SceneObject root, string name)
    {
        // Searches depth first, starting with the root itself, and returns the first match. When
        // two objects share a name, the one in the earlier branch wins, even if the other lies
        // closer to the root.
        if (root.Name == name) return root;
        foreach (var ch in root.Children)
        {
            var f = FindNamed(ch, name);
            if (f != null) return f;
        }
        return null;
    }

    private static T? Find<T>(SceneObject root) where T : class => root.GetComponentInChildren<T>(true);

    /// <summary>
    /// An icon is a direct child that carries a Drag; badges and row labels do not count. The query
    /// is lazy and reads the children afresh each time it is enumerated, so callers that add icons
    /// should copy the result first.
    /// </summary>
    private static IEnumerable<SceneObject> Icons(SceneObject? panel) =>
        panel == null ? [] : panel.Children.Where(c => c.GetComponent<Drag>() != null);

    // ---------------------------------------------------------------- dark tray

    /// <summary>
    /// The dark tray holds the same icons as the default one in their dark colours, the dark character
    /// taking the place of the trigger icon. Icons the stage already put there are kept.
    /// </summary>
    private static void CompleteDarkTray(SceneObject tray, SceneObject darkTray, GameManager gm)
    {
        // Names identify the icons, so an icon the stage already placed is recognised by having
        // the same name as its source. If the dark tray already holds at least as many distinct
        // names as the default tray has icons, it counts as complete and even its panel is left
        // untouched.
        var existing = new HashSet<string>(Icons(darkTray).Select(i => i.Name));
        if (existing.Count >= Icons(tray).Count()) return;

        var panelImage = tray.GetComponent<Image>();
        var panel = darkTray.GetComponent<Image>() ?? darkTray.AddComponent<Image>();
        panel.Sprite = panelImage?.Sprite;
        panel.Color = new Color(0.03f, 0.02f, 0.05f, 0.9f);
        darkTray.Rect.SizeDelta = tray.Rect.SizeDelta;

        var darkIcon = gm.btnDarkTheme;
        // Each child takes one of three paths: without a Drag it is copied as decoration, the
        // trigger icon only passes its position to the dark character, and any other icon is
        // rebuilt with its own components unless the dark tray already has it.
        foreach (var source in tray.Children.ToList())
        {
            var drag = source.GetComponent<Drag>();
            var isTrigger = source.Name == Game.Modes.GlobalDefine.DarkThemeButtonKorvel;
            if (drag == null)
            {
                // Badges and row labels, darker.
                var img = source.GetComponent<Image>();
                var text = source.GetComponent<Text>();
                if (img == null && text == null) continue;
                var copy = Place(source.Name, darkTray, source.Rect.AnchoredPosition, source.Rect.SizeDelta);
                // The dark colour mixed in carries the image's own alpha, so a half-transparent
                // badge stays half transparent and only its hue and brightness change.
                if (img != null) Picture(copy, img.Sprite, ColorMath.Mix(img.Color, new Color(0.12f, 0.05f, 0.12f, img.Color.A), 0.72f));
                if (text != null)
                {
                    var t = copy.AddComponent<Text>();
                    t.Content = text.Content; t.FontSize = text.FontSize; t.Bold = text.Bold; t.Shadow = text.Shadow;
                    t.Color = ColorMath.Mix(text.Color, new Color(0.55f, 0.1f, 0.15f, 1), 0.5f);
                }
                continue;
            }
            if (isTrigger)
            {
                // The dark character's icon stands where the trigger was.
                if (darkIcon != null && darkIcon.Parent == darkTray) darkIcon.Rect.AnchoredPosition = source.Rect.AnchoredPosition;
                continue;
            }
            if (existing.Contains(source.Name)) continue;
            var icon = Place(source.Name, darkTray, source.Rect.AnchoredPosition, source.Rect.SizeDelta);
            icon.Tag = source.Tag;
            var srcImage = source.GetComponent<Image>();
            Picture(icon, srcImage?.Sprite, new Color(0.62f, 0.5f, 0.66f, 1), raycast: true);
            icon.AddComponent<Button>();
            var srcCollider = source.GetComponent<BoxCollider>();
            // The collider size comes from the source so that the copy is hit over the same area.
            // A source without a collider passes on null rather than a guessed size.
            icon.AddComponent<BoxCollider>().Size = srcCollider?.Size;
            var iconDrag = icon.AddComponent<Drag>();
            iconDrag.isWobblyEffect = drag.isWobblyEffect;
            // The copied index is what ties the dark icon to the same character as its source.
            iconDrag.characterIndex = drag.characterIndex;
            var grey = source.GetComponent<ButtonGrayscaleController>();
            // Each copy gets a grey material of its own instead of sharing the source's, so values
            // set on one do not show on the other.
            if (grey != null) icon.AddComponent<ButtonGrayscaleController>().grayscaleMaterial = new Material(ShaderKind.Grey, "Grey dark " + source.Name);
            var ad = source.FindChild(Drag.AdBadgeName);
            if (ad != null)
            {
                var badge = Place(Drag.AdBadgeName, icon, ad.Rect.AnchoredPosition, ad.Rect.SizeDelta);
                Picture(badge, ad.GetComponent<Image>()?.Sprite, ad.GetComponent<Image>()?.Color);
                Label(badge, "AdText", "AD", Vector2.Zero, ad.Rect.SizeDelta - new Vector2(4, 4), 24);
            }
        }
        // The copies were added after the dark character's icon, so it is moved to the end again
        // to be drawn over them.
        darkIcon?.SetAsLastSibling();
    }

    // ---------------------------------------------------------------- materials

    private static Material Recolour(string name, Color color)
    {
        var m = new Material(ShaderKind.Tint, name) { Color = color };
        m.SetFloat("_Recolor", 1f);
        return m;
    }

    private static Material TintMaterial(string name, Color color, float recolour)
    {
        // Works like Recolour but with a chosen strength, where Recolour always sets 1. TintsFor
        // supplies strengths from 0, for the original colours, up to 1.
        var m = new Material(ShaderKind.Tint, name) { Color = color };
        m.SetFloat("_Recolor", recolour);
        return m;
    }

    // ---------------------------------------------------------------- background layers

    private static void InsertAfter(SceneObject o, SceneObject? anchor)
    {
        // Does nothing unless both objects share a parent, in which case the object stays where it
        // was created. The separate null test is needed because a missing anchor yields a null
        // parent, which would equal that of an object without a parent.
        if (anchor?.Parent == o.Parent && anchor != null) o.SetSiblingIndex(anchor.SiblingIndex + 1);
    }

    private static SceneObject BuildClouds(SceneObject root, SceneObject? background, StylePalette palette)
    {
        var layer = Place("Clouds", root, new Vector2(0, 560), new Vector2(1080, 320));
        InsertAfter(layer, background);
        var sprite = LooksArt.CloudBand(CloudColour(palette));
        var scroller = layer.AddComponent<BackgroundScroller>();
        scroller.scrollSpeed = 24;
        // Equals the distance between neighbouring tiles, whose centres lie at -2160, -1080, 0,
        // 1080 and 2160. Tile width, spacing and this value belong together; changing one alone
        // would open gaps or overlaps in the band.
        scroller.backgroundWidth = 1080;
        // Five tiles, centred: the band reaches both edges of any window up to 2.25 times as wide as high.
        for (var i = 0; i < 5; i++)
        {
            var tile = Place($"Cloud {i + 1}", layer, new Vector2((i - 2) * 1080, 0), new Vector2(1080, 320));
            Picture(tile, sprite, new Color(1, 1, 1, 0.45f));
            scroller.backgrounds.Add(tile);
        }
        return layer;
    }

    private static void BuildOverlay(SceneObject root, SceneObject after, string key, StylePalette palette)
    {
        var animatorObject = FindNamed(root, "BackgroundFrameAnimator");
        var animator = animatorObject?.GetComponent<BackgroundFrameAnimator>();
        if (animator == null) return;
        // The style's own overlay (rain, snow, embers, sparks) where the stage has one; drifting motes otherwise.
        var overlay = FindNamed(root, "BackgroundOverlay");
        // The existing overlay is used only if it has an image and at least one frame. If any of
        // these is missing, a new full-size overlay with generated frames is made.
        var frames = overlay?.GetComponent<FrameAnimation>()?.frames.ToArray();
        if (overlay == null || overlay.GetComponent<Image>() == null || frames is not { Length: > 0 })
        {
            overlay = new SceneObject("BackgroundOverlay", root);
            overlay.Rect.Stretch();
            frames = LooksArt.OverlayFrames(key, OverlayTint(palette));
            Picture(overlay, frames[0], new Color(1, 1, 1, 0.85f));
        }
        InsertAfter(overlay, after);
        // Starts hidden, and autoPlay is off below, so the day look shows the clouds alone until
        // the animator is told to run.
        overlay.SetActive(false);
        animator.images = [overlay.GetComponent<Image>()];
        animator.frames = frames.Cast<Sprite?>().ToList();
        animator.autoPlay = false;
        animator.isSequential = true;
        // The drifting motes take the place of the day's clouds.
        animator.controlMainBackground = true;
        // The after argument has two roles: it is the layer the overlay is stacked on, and the one
        // the animator controls as its main background. Here that is the cloud layer, not the
        // background picture.
        animator.mainBackgrounds = [after];
        animator.SetFrameChangeInterval(0.12f);
    }

    /// <summary>Eyes that open in the dark behind the stage at the cut.</summary>
    private static void BuildHorror(SceneObject root, SceneObject? background, ThemeManager theme)
    {
        var eyes = Place("HorrorEyes", root, new Vector2(0, 500), new Vector2(1080, 300));
        InsertAfter(eyes, background);
        var sprite = LooksArt.Eye(EyeColour);
        (float X, float Y, float S)[] pairs = [(-380, 40, 0.8f), (300, 90, 0.65f), (-90, 130, 0.5f), (430, 150, 0.7f)];
        foreach (var (x, y, s) in pairs)
            for (var side = -1; side <= 1; side += 2)
            {
                // Each pair is built around its centre x, with the offset and size both scaled by
                // s. For the first pair, 44 * 0.8 = 35.2 puts the eyes at -415.2 and -344.8, each
                // 57.6 wide, leaving a gap of 12.8. The rotation takes its sign from the side, so
                // the two eyes mirror each other.
                var eye = Place("Eye", eyes, new Vector2(x + side * 44 * s, y), new Vector2(72 * s, 44 * s));
                eye.Rect.LocalRotation = side * 8;
                Picture(eye, sprite);
            }
        eyes.SetActive(false);
        theme.horrorObjects.Add(eyes);
    }

    /// <summary>
    /// The recolour styles' dark look has no trigger icon: a moon button beside the palette turns the stage dark
    /// (<see cref="GameManager.ForceToDarkTheme"/>); it is used once, as the trigger icon of the other styles.
    /// </summary>
    private static void BuildDarkButton(SceneObject frame, GameManager gm, ThemeManager theme)
    {
        var o = Place(DarkButtonName, frame, new Vector2(-300, 630), new Vector2(104, 104));
        Picture(o, LooksArt.MoonIcon(), raycast: true);
        var button = o.AddComponent<Button>();
        button.OnClick.AddSceneListener(() =>
        {
            // The theme is checked at the moment of the press, because the stage may have turned
            // dark by another way since the button was built.
            if (theme.currentTheme == Theme.Dark) return;
            gm.ForceToDarkTheme();
            button.Interactable = false;
        });
        o.AddComponent<ButtonScaleEffect>();
    }

    private static Image BuildCover(SceneObject root)
    {
        var cover = new SceneObject(FadeName, root);
        cover.Rect.Stretch();
        // Presses go through to the dark tray beneath: drops made under the cover are kept for when it has gone.
        var image = Picture(cover, null, new Color(0, 0, 0, 1), raycast: false);
        // Static hums under the cover while the stage changes.
        var noise = Place("Static", cover, Vector2.Zero, new Vector2(360, 480));
        // The small noise rectangle is enlarged four times, from 360 by 480 to 1440 by 1920, which
        // gives coarse grain over a large area.
        noise.Rect.LocalScale = new Vector2(4, 4);
        var raw = noise.AddComponent<RawImage>();
        raw.Color = new Color(1, 1, 1, 0.16f);
        raw.RaycastTarget = false;
        noise.AddComponent<StaticNoiseEffect>().rawImages = [raw];
        // Hidden until needed. Add hands the returned image to the ThemeTransition as its
        // fadeImage.
        cover.SetActive(false);
        return image;
    }

    // ---------------------------------------------------------------- effects

    private static void BuildEffects(SceneObject root, SceneObject frame, List<SceneObject> icons, StylePalette palette)
    {
        // Notes beside the stage hop while certain characters sing.
        var jumping = FindNamed(root, "JumpingEffect")?.GetComponent<JumpingEffect>();
        if (jumping != null)
        {
            var notes = Place("JumpingNotes", frame, new Vector2(0, 700), new Vector2(1080, 120));
            // Taking over the index of the slots puts the notes just behind them when both share
            // the frame as parent. Without slots the index is 0, behind everything else in the
            // frame.
            notes.SetSiblingIndex(Math.Max(0, (FindNamed(frame, "Slots")?.SiblingIndex ?? 0)));
            var colours = NoteColours(palette);
            float[] xs = [-300, -150, 150, 300];
            for (var i = 0; i < xs.Length; i++)
            {
                var note = Place($"Note {i + 1}", notes, new Vector2(xs[i], 0), new Vector2(58, 77));
                Picture(note, LooksArt.Note(colours[i]));
                jumping.targetRects.Add(note);
            }
            // Called only once the notes are placed and listed, so that the recording covers all
            // of them. A note added later would need another call; the sparkles below follow the
            // same order.
            jumping.RecordTargets();
            foreach (var anim in Find<GameManager>(root)?.SceneObject.GetComponentsInChildren<SpriteAnimation>(true) ?? [])
                if (JumpingCharacters.Any(id => anim.Name == $"Character {id}")) anim.isJumpingEffect = true;
        }

        // Sparkles over the stage while an icon is dragged.
        var wobble = FindNamed(root, "WobblyEffect")?.GetComponent<WobblyEffect>();
        if (wobble != null)
        {
            var soundObject = new SceneObject(LoopAudioController.WobblyEffectSoundName, wobble.SceneObject);
            var source = soundObject.AddComponent<AudioSource>();
            source.Loop = true;
            // The old source is destroyed only when it sits on the wobble object itself. One that
            // belongs to another object may have other users, so it is merely replaced in the
            // field.
            if (wobble.audioSource != null && wobble.audioSource.SceneObject == wobble.SceneObject) Component.Destroy(wobble.audioSource);
            wobble.audioSource = source;
            var clock = Find<LoopAudioController>(root);
            if (clock != null) clock.isWobblyEffect = true;

            var sparkles = LooksArt.Sparkles(SparkleColour(palette));
            var layer = Place("WobblySparkles", frame, new Vector2(0, 520), new Vector2(1080, 300));
            (float X, float Y, float S)[] spots = [(-420, 90, 0.9f), (-160, 130, 0.7f), (140, 110, 0.8f), (410, 70, 1f), (-300, -40, 0.6f), (290, -60, 0.65f)];
            foreach (var (x, y, s) in spots)
            {
                var sp = Place("Sparkle", layer, new Vector2(x, y), new Vector2(80 * s, 80 * s));
                var img = Picture(sp, sparkles[0]);
                // targetRects and sprites are filled in the same pass, so equal indexes refer to
                // the same sparkle.
                wobble.targetRects.Add(sp);
                wobble.sprites.Add(img);
            }
            wobble.spriteFrames = sparkles.Cast<Sprite?>().ToList();
            wobble.RecordTargets();
            foreach (var icon in icons) { var d = icon.GetComponent<Drag>(); if (d != null) d.isWobblyEffect = true; }
        }
    }

    // ---------------------------------------------------------------- tints

    private sealed record TintLook(string Key, string En, Color A, Color? B, float Recolour);

    /// <summary>
    /// Builds the tints in the order their buttons appear. A null second colour means a plain tint
    /// and a set one a mixed tint. The accent keeps only the hue of the palette's accent, with
    /// fixed saturation and full brightness, so a dark or greyish style still gets a clear tint.
    /// The keys double as text keys in the colours table.
    /// </summary>
    private static TintLook[] TintsFor(StylePalette palette)
    {
        // The second free tint follows the style's own accent; the locked ones are shared looks.
        var accent = ColorMath.Hsv(ColorMath.ToHsv(palette.Accent).H, 0.55f, 1f);
        return
        [
            new("ColorDefault", "Original", Color.White, null, 0),
            new("ColorAccent", "Signature", accent, null, 0.55f),
            new("ColorSunset", "Sunset", Color.FromHex("#FF9A4D"), null, 0.6f),
            new("ColorOcean", "Ocean", Color.FromHex("#4DB8FF"), null, 0.6f),
            new("ColorNeon", "Neon", Color.FromHex("#FF4DD2"), Color.FromHex("#4DFFF0"), 0.75f),
            new("ColorForest", "Forest", Color.FromHex("#5EDB6A"), Color.FromHex("#F5E04D"), 0.7f),
            new("ColorMono", "Mono", Color.FromHex("#E8E8F0"), null, 1f),
        ];
    }

    // The tint names and the popup's title, in every language's text file.
    private static StringTable BuildColorsTable() => UiTexts.Build(UiTexts.ColorsTable);

    private static void BuildTints(SceneObject root, SceneObject frame, StylePalette palette, Image? targetImage)
    {
        var selector = FindNamed(root, "ThemeSelector")?.GetComponent<ThemeSelector>();
        // Without a selector neither the palette button nor the popup is built, since nothing
        // could fill or close it.
        if (selector == null) return;
        var gm = Find<GameManager>(root);

        // The button that opens the popup, under the home button (the bottom edge belongs to the banner).
        var open = Place(ThemeButtonName, frame, new Vector2(-430, 630), new Vector2(104, 104));
        Picture(open, LooksArt.PaletteIcon(), raycast: true);
        open.AddComponent<Button>().OnClick.AddSceneListener(() => gm?.OpenThemeSelector());
        open.AddComponent<ButtonScaleEffect>();
        var isNew = Place("New", open, new Vector2(48, 40), new Vector2(70, 34));
        Picture(isNew, ShapeSprites.Rounded(70, 34, 14), Color.FromHex("#FF3B6B"));
        Localize(Label(isNew, "NewText", "NEW", Vector2.Zero, new Vector2(64, 30), 20), UiTexts.StageTable, "New");
        open.AddComponent<NewIconAnimator>().newIcon = isNew;

        // The popup: a dimmed backdrop and a panel of tint buttons.
        var popup = Place(PopupName, root, Vector2.Zero, new Vector2(920, 900));
        popup.AddComponent<CanvasGroup>();
        var dim = Place("Backdrop", popup, Vector2.Zero, new Vector2(4000, 5200));
        Picture(dim, null, new Color(0, 0, 0, 0.55f), raycast: true);
        // A tap beside the panel closes the popup, as on any phone dialog.
        dim.AddComponent<Button>().OnClick.AddSceneListener(() => selector.ClosePopup());
        Shadow(popup, "PanelShadow", ShapeSprites.Rounded(920, 900, 56), Vector2.Zero, new Vector2(920, 900), 0.5f);
        var panel = Place("Panel", popup, Vector2.Zero, new Vector2(920, 900));
        // The panel takes raycasts so that a tap on its empty areas stops here instead of reaching
        // the backdrop beneath, which would close the popup.
        Picture(panel, ShapeSprites.Rounded(920, 900, 56), Color.FromHex("#2B2350"), raycast: true);
        var title = Label(panel, "Title", "Colours", new Vector2(0, 370), new Vector2(600, 90), 60);
        title.SceneObject.AddComponent<LocalizedText>().TableName = ColorsTable;
        title.SceneObject.GetComponent<LocalizedText>()!.Key = "Title";
        var close = Place("CloseButton", panel, new Vector2(392, 380), new Vector2(96, 96));
        Picture(close, LooksArt.CloseIcon(), raycast: true);
        var closeButton = close.AddComponent<Button>();
        close.AddComponent<ButtonScaleEffect>();
        var content = Place("Content", panel, new Vector2(0, -40), new Vector2(840, 720));
        popup.SetActive(false);

        selector.popupPanel = popup;
        selector.closeButton = closeButton;
        selector.contentParent = content;
        selector.targetImage = targetImage;
        // This passes the method itself, not a finished button: the selector gets a function that
        // makes a new button under whichever parent it is given.
        selector.buttonTemplate = TintButton;

        foreach (var tint in TintsFor(palette))
        {
            var mat1 = TintMaterial(tint.Key + " 1", tint.A, tint.Recolour);
            var mat2 = tint.B is { } b ? TintMaterial(tint.Key + " 2", b, tint.Recolour) : null;
            // A softer version for the background at 0.4 of the tint's strength, so Neon's 0.75
            // becomes 0.3. For a mixed tint the colour lies halfway between the two; a plain tint
            // is mixed with itself and stays as it is.
            var bg = TintMaterial(tint.Key + " BG", ColorMath.Mix(tint.A, tint.B ?? tint.A, 0.5f), tint.Recolour * 0.4f);
            selector.colorDataList.Add(new ColorData
            {
                colorKey = tint.Key,
                buttonSprite = SwatchOf(tint, palette),
                matBG = bg,
                mat1 = mat1,
                mat2 = mat2,
                isMixed = mat2 != null,
                localizationTable = ColorsTable,
                localizationKey = tint.Key,
            });
        }
    }

    /// <summary>One tint button, laid out in a grid of three by its place among its siblings.</summary>
    private static SceneObject TintButton(SceneObject parent)
    {
        // Read before the new button is added, so the first one gets 0. Integer division gives the
        // row and the remainder the column: i = 4 lands at (0, 0) and i = 6 at (-270, -250). Any
        // other child in the parent would shift the whole grid.
        var i = parent.Children.Count;
        var pos = new Vector2((i % 3 - 1) * 270, 250 - i / 3 * 250);
        var b = Place($"Tint {i + 1}", parent, pos, new Vector2(240, 230));
        Picture(b, ShapeSprites.Rounded(240, 230, 36), new Color(1, 1, 1, 0.08f), raycast: true);
        b.AddComponent<Button>();
        b.AddComponent<ButtonScaleEffect>();
        var swatch = Place(ThemeSelector.ButtonImageName, b, new Vector2(0, 26), new Vector2(140, 140));
        Picture(swatch, null);
        var label = Label(b, "Label", "", new Vector2(0, -82), new Vector2(228, 50), 32);
        // Left without table and key, because the template does not know its tint. Those values,
        // like the picture for the empty swatch above, are carried by the ColorData entries.
        label.SceneObject.AddComponent<LocalizedText>();
        var ad = Place(ThemeSelector.AdIconName, b, new Vector2(78, 86), new Vector2(76, 44));
        Picture(ad, ShapeSprites.Rounded(76, 44, 16), Color.FromHex("#FF3B6B"));
        Label(ad, "AdText", "AD", Vector2.Zero, new Vector2(70, 40), 26);
        var selected = Place(ThemeSelector.SelectedIconName, b, new Vector2(60, -24), new Vector2(56, 56));
        Picture(selected, LooksArt.SelectedMark());
        selected.SetActive(false);
        return b;
    }
}
