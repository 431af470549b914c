using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Localization;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Effects;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;
using L10n = Loopstage.Engine.Localization.Localization;
using static Loopstage.Content.Scenes.SceneKit;
using Loopstage.Content.Play;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The start scene: the mode menu (a carousel of every mode with its card, badge and download ring, page dots,
/// the side games, the community and cross-promotion buttons, and the single play button of the reduced
/// presentation). It also creates the objects that outlive scenes (click player, loading overlay).
/// </summary>
public static class StartScene
{
    public const int StageIndex = 1;
    public const int MergeSceneIndex = 74;
    public const int ClickerSceneIndex = 75;
    public const float CardWidth = 340, CardHeight = 510;
    /// <summary>The reduced presentation's play tile in the 1080×1920 frame.</summary>
    public static readonly Vector2 PlayTile = new(520, 400);

    private static readonly (string Name, string Caption, string Color)[] Siblings =
    [
        ("Quillon", "Quillon", "#FF8A3D"), ("Marlit", "Marlit", "#3DC5FF"), ("Brasca", "Brasca", "#8BE04E"),
        ("Tobrik", "Tobrik", "#B57BFF"), ("Ozzel", "Ozzel", "#FF5A8A"), ("Vushka", "Vushka", "#FFD23D"),
    ];

    /// <summary>The card a mode shows: its style's card (a NIGHT or REMIX mode's own); the custom mode mixes styles.</summary>
    public static string CardStyleOf(string modeKey) =>
        Styles.StyleRecords.KeyOfMode(modeKey) ?? ArtLibrary.KeyOf(GameType.NIVVA);

    /// <summary>
    /// Before the menu is built: nothing heavy. The menu paints only the loading screen's singers; the cards are
    /// painted on workers behind the start-up loading screen, and the first stage's art and voices get ready in the
    /// background once the menu stands (see <see cref="Build"/>).
    /// </summary>
    public static void Prepare(Action<float> progress) => progress(1);

    private static readonly Dictionary<string, Task<Sprite>> CardJobs = new();

    /// <summary>
    /// Set once the start scene's first frame is on screen. The painting workers wait for it: started earlier,
    /// they take the cores that first frame is built on, and it shows none of their pictures.
    /// </summary>
    public static bool FirstFrameShown { get; internal set; }

    /// <summary>What waited for the first frame: the first stage gets ready while the player is still on this
    /// screen, so its first open is quick.</summary>
    internal static void StartBackgroundWork()
    {
        FirstFrameShown = true;
        // The loading screen's singers, painted on a first start, are kept for the next one.
        Art.PaintedStore.SaveInBackground(ArtLibrary.FirstFramesGroup(ArtLibrary.KeyOf(GameType.KORVEL)));
        _ = PrepareFirstStage();
    }

    /// <summary>The first stage's art, voices and other pictures, made ready on workers (read from disk on a later start).</summary>
    public static Task PrepareFirstStage()
    {
        var first = ArtLibrary.KeyOf(GameType.KORVEL);
        return Task.WhenAll(
            Task.Run(() => { _ = ArtLibrary.Get(first).Decor; return SoundLibrary.Prepare(first); }),
            Task.Run(() => StageScene.PaintAhead(first)));
    }

    internal static Task<Sprite> CardJob(string style)
    {
        lock (CardJobs)
        {
            if (!CardJobs.TryGetValue(style, out var job) || job.IsFaulted)
                CardJobs[style] = job = Task.Run(async () =>
                {
                    await CardPainters.WaitAsync().ConfigureAwait(false);
                    try { return UiSkin.ModeCard(style, (int)CardWidth, (int)CardHeight); }
                    finally { CardPainters.Release(); }
                });
            return job;
        }
    }

    /// <summary>
    /// Cards painted at once: each holds about 14 MB of working canvases, and a card's background is already painted
    /// in bands on several cores, so more side by side only raised the menu's peak, not its speed.
    /// </summary>
    private static readonly SemaphoreSlim CardPainters = new(Math.Clamp(Environment.ProcessorCount / 4, 1, 3));

    private static string Msg(string key) => L10n.GetString(UiTexts.MessagesTable, key);

    private static readonly int[] LoadingSingers = { 1, 3, 5, 8, 11, 13, 16, 18 };

    private static Task<IReadOnlyDictionary<int, Sprite>>? _loadingArt;

    /// <summary>
    /// Paints what the scene's build would otherwise paint on the main thread, on a worker while the window
    /// opens: the loading screen's singers (its first frame shows one). The build takes what is ready and
    /// paints the rest itself.
    /// </summary>
    public static void Prewarm()
    {
        _loadingArt ??= Task.Run(LoadingArt);
        _ = Task.Run(UiTexts.ReadAhead);
    }

    /// <summary>
    /// The menu's and the dialogs' pictures (language flags, the larger badges, the dialogs' shadows) on a few
    /// workers, once the first frame is on screen: it shows none of them, and the menu under the loading
    /// screen is built from what is ready.
    /// </summary>
    public static void PrewarmAfterFirstFrame()
    {
        _ = Task.Run(() => { foreach (var (code, _) in UiTexts.Languages) Flags.For(code); });
        _ = Task.Run(() =>
        {
            ShapeSprites.Badge(560, 190, 95);
            ShapeSprites.Badge(380, 120, 60);
            StartSceneServices.PrewarmShadows();
        });
    }

    // The loading screen shows each singer still: the first frame of its strip is all it needs.
    private static IReadOnlyDictionary<int, Sprite> LoadingArt() => ArtLibrary.FirstFrames(ArtLibrary.KeyOf(GameType.KORVEL), LoadingSingers);

    /// <summary>
    /// Set for the game's first start: the scene's first frame shows only the loading screen, so the build
    /// makes that alone and the menu under it on the frame after (see <see cref="StagedMenu"/>). Used once.
    /// </summary>
    public static bool StageNextBuild { get; set; }

    public static void Build(Scene scene)
    {
        _ = scene;
        UiTexts.Install();
        MenuTexts.Install();
        // Only the pictures this screen shows: the loading overlay's singers, not the whole style.
        var loadingArt = _loadingArt ?? Task.Run(LoadingArt);
        _loadingArt = null;
        if (StageNextBuild)
        {
            StageNextBuild = false;
            BuildLoadingOverlay(loadingArt.GetAwaiter().GetResult());
            MenuLoop.Ensure();
            new SceneObject("StagedMenu").AddComponent<StagedMenu>();
            return;
        }
        BuildMenu(loadingArt);
    }

    /// <summary>Everything but the loading overlay, or all of it when <paramref name="loadingArt"/> is set.</summary>
    internal static void BuildMenu(Task<IReadOnlyDictionary<int, Sprite>>? loadingArt)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Picture(Stretch("Background", canvas), ShapeSprites.Gradient(8, 256, Color.FromHex("#3A1C71"), Color.FromHex("#0F0C29")));
        var glow = Place("Glow", canvas, new Vector2(0, 200), new Vector2(1400, 1000));
        Picture(glow, ShapeSprites.Glow(256, 256), new Color(1f, 0.55f, 0.85f, 0.22f));

        var menu = new SceneObject("ModeManager", canvas).AddComponent<ModeManager>();
        new SceneObject("DownloadManager", canvas).AddComponent<DownloadManagerMarker>();
        new SceneObject("BundleDownloads", canvas).AddComponent<Game.Bundles.DownloadManager>();
        // Lives on across scenes; a second one made when the menu is built again removes itself.
        new SceneObject("AssetBundleLoader").AddComponent<Game.Bundles.AssetBundleLoader>();

        // Top bar: the settings and language buttons sit on its left (added by the settings menu), the
        // community button on its right.
        var top = new SceneObject("TopBar", canvas);
        top.Rect.AnchorMin = new Vector2(0, 1);
        top.Rect.AnchorMax = new Vector2(1, 1);
        top.Rect.Pivot = new Vector2(0.5f, 1);
        top.Rect.SizeDelta = new Vector2(0, 170);
        menu.discordButton = RoundButton(top, "DiscordButton", "Discord", new Vector2(-40, -20), Color.FromHex("#5865F2"), menu.OpenDiscordLink,
            anchor: new Vector2(1, 1), pivot: new Vector2(1, 1));

        var frame = Place("Frame", canvas, Vector2.Zero, new Vector2(1080, 1920));
        Label(frame, "Title", "LOOPSTAGE", new Vector2(0, 700), new Vector2(900, 150), 124, Color.FromHex("#FFE36E"));
        SceneKit.Localize(Label(frame, "Subtitle", Msg("ChooseMode"), new Vector2(0, 590), new Vector2(800, 60), 42, new Color(1, 1, 1, 0.85f), bold: false), Loopstage.Content.Localization.UiTexts.MessagesTable, "ChooseMode");

        // The carousel spans the window's whole width, so a landscape window shows more cards.
        var group = new SceneObject("ModeGroup", canvas);
        group.Rect.AnchorMin = new Vector2(0, 0.5f);
        group.Rect.AnchorMax = new Vector2(1, 0.5f);
        group.Rect.SizeDelta = new Vector2(0, CardHeight + 120);
        group.Rect.AnchoredPosition = new Vector2(0, 110);
        var viewport = new SceneObject("Viewport", group);
        viewport.Rect.Stretch();
        Picture(viewport, null, new Color(0, 0, 0, 0), raycast: true);
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", viewport);
        content.Rect.SizeDelta = new Vector2(0, CardHeight + 100);
        scroll.Content = content.Rect;
        scroll.Spacing = 36;
        scroll.Padding = 70;
        menu.scrollRect = scroll;
        menu.modeGroup = group;

        foreach (var key in GlobalDefine.DefaultModes)
        {
            menu.modeIds.Add(key);
            menu.modeUIs.Add(BuildCard(content, key, menu));
        }

        var dots = Place("PageDots", group, new Vector2(0, -CardHeight / 2 - 95), new Vector2(900, 40));
        var dotTemplate = Place("DotTemplate", canvas, new Vector2(-5000, 0), new Vector2(22, 22));
        Picture(dotTemplate, MenuSprites.Dot(22), Color.White);
        dotTemplate.SetActive(false);
        var pagination = dots.AddComponent<ScrollViewPagination>();
        pagination.scrollRect = scroll;
        pagination.content = content.Rect;
        pagination.dotPrefab = dotTemplate;
        menu.scrollViewPagination = pagination;

        // The single play button of the reduced presentation.
        // A large tile: the play sign on top, the caption under it, both sized from the tile so they grow and
        // shrink with it.
        var play = Place("PlayButton", frame, new Vector2(0, 100), new Vector2(PlayTile.X, PlayTile.Y));
        Picture(play, ShapeSprites.Badge((int)PlayTile.X, (int)PlayTile.Y, 90), Color.FromHex("#FF4F8B"), raycast: true);
        var sign = Place("PlaySign", play, new Vector2(0, 0.125f * PlayTile.Y), Vector2.Zero);
        Picture(sign, UiSkin.Icon(UiIcon.Play, 160)).Fit = ImageFit.PreserveAspect;
        var signSize = sign.AddComponent<ScaleWithParent>();
        (signSize.parentRect, signSize.childRect) = (play.Rect, sign.Rect);
        var playCaption = SceneKit.Localize(Label(play, "Caption", Msg("Play"), Vector2.Zero, new Vector2(PlayTile.X - 60, 0.2f * PlayTile.Y), 64),
            Loopstage.Content.Localization.UiTexts.MessagesTable, "Play");
        playCaption.SceneObject.AddComponent<ResponsiveText>().buttonRect = play.Rect;
        play.AddComponent<Button>().OnClick.AddSceneListener(() => menu.OnModeButtonClicked(GlobalDefine.DefaultModes[0]));
        play.SetActive(false);
        menu.playButton = play;
        // The lone button breathes so the reduced menu does not look frozen, and keeps its share of the frame.
        play.AddComponent<ButtonPulseAnimation>();
        play.AddComponent<ButtonScaler>().heightRatio = PlayTile.Y / 1920f;

        // The side games.
        var side = Place("SideGames", frame, new Vector2(0, -440), new Vector2(900, 130));
        SceneKit.Localize(PlayOverlays.Pill(side, "MergeButton", Msg("Merge"), new Vector2(-210, 0), Color.FromHex("#2EC4A0"), 380, 120), Loopstage.Content.Localization.UiTexts.MessagesTable, "Merge")
            .OnClick.AddSceneListener(() => menu.OpenSideScene(MergeSceneIndex));
        SceneKit.Localize(PlayOverlays.Pill(side, "ClickerButton", Msg("Clicker"), new Vector2(210, 0), Color.FromHex("#FF8A3D"), 380, 120), Loopstage.Content.Localization.UiTexts.MessagesTable, "Clicker")
            .OnClick.AddSceneListener(() => menu.OpenSideScene(ClickerSceneIndex));

        MixCodes.AddToStart(frame, menu);

        // Cross-promotion: six sibling apps.
        var promo = Place("MoreGames", frame, new Vector2(0, -640), new Vector2(1040, 220));
        var heading = SceneKit.Localize(Label(promo, "Heading", Msg("MoreGames"), new Vector2(0, 95), new Vector2(600, 50), 36, new Color(1, 1, 1, 0.7f), bold: false), Loopstage.Content.Localization.UiTexts.MessagesTable, "MoreGames").SceneObject;
        Action[] opens = [menu.OpenQuillonLink, menu.OpenMarlitLink, menu.OpenBrascaLink, menu.OpenTobrikLink, menu.OpenOzzelLink, menu.OpenVushkaLink];
        var buttons = new SceneObject[6];
        for (var i = 0; i < Siblings.Length; i++)
        {
            var (name, caption, color) = Siblings[i];
            buttons[i] = RoundButton(promo, name + "Button", caption, new Vector2((i - 2.5f) * 165, -10), Color.FromHex(color), opens[i]);
        }
        (menu.quillonButton, menu.marlitButton, menu.brascaButton, menu.tobrikButton, menu.ozzelButton, menu.vushkaButton) =
            (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4], buttons[5]);
        // Until the remote configuration says otherwise: the reduced presentation's buttons stay hidden.
        foreach (var b in buttons) b.SetActive(false);
        menu.discordButton.SetActive(false);
        group.SetActive(true);

        // Scripts and tests wait for this: it turns on once the loading screen has gone and the menu takes taps.
        var ready = new SceneObject("MenuReady", canvas);
        ready.SetActive(false);
        // Cross-promotion stays away from a build the remote configuration has not cleared. The marker starts
        // once the loading screen has gone, by when the start-up has read the remote configuration.
        ready.AddComponent<VersionChecker>().objectsToHide.Add(promo);
        var readiness = canvas.AddComponent<ReadyWhenLoaded>();
        readiness.marker = ready;
        // The heading goes with its buttons: the reduced presentation hides them all.
        readiness.heading = heading;
        readiness.headed = buttons;

        BuildClickPlayer();
        MenuLoop.Ensure();
        if (loadingArt != null) BuildLoadingOverlay(loadingArt.GetAwaiter().GetResult());
        StartSceneServices.Add(canvas);
        SettingsPopupBuilder.Add(canvas);
        // A wide window shows the banner along the top: the corner buttons step down out of its way.
        var clearance = canvas.AddComponent<TopBannerClearance>();
        foreach (var name in new[] { "SettingsButton", "LanguageButton" })
            if (canvas.FindChild(name) is { } corner) clearance.targets.Add(corner.Rect);
        clearance.targets.Add(top.Rect);
        // The column's own top row (Play a mix code) is under that strip too: the column steps below it.
        if (canvas.FindChild("Frame") is { } column)
        {
            var columnClearance = canvas.AddComponent<BannerClearance>();
            columnClearance.frame = column.Rect;
            columnClearance.topOnly = true;
        }
        canvas.AddComponent<AfterFirstFrame>().action = StartBackgroundWork;
        var picker = CustomPickerPanel.Add(canvas);
        CustomModeOpener = picker.Open;
    }

    private static ModeUI BuildCard(SceneObject content, string key, ModeManager menu)
    {
        var card = new SceneObject("Mode_" + key, content);
        card.Rect.SizeDelta = new Vector2(CardWidth, CardHeight + 80);
        var face = Place("Face", card, new Vector2(0, 40), new Vector2(CardWidth, CardHeight));
        var art = Picture(face, ShapeSprites.Rounded((int)CardWidth, (int)CardHeight, 40), new Color(1, 1, 1, 0.12f), raycast: true);
        face.AddComponent<CardPicture>().style = CardStyleOf(key);
        var button = card.AddComponent<Button>();
        button.TargetGraphic = art;

        var variant = key.EndsWith("Night", StringComparison.Ordinal) ? "NIGHT" : key.EndsWith("Remix", StringComparison.Ordinal) ? "REMIX" : null;
        if (variant == "NIGHT") Picture(Place("NightTint", face, Vector2.Zero, new Vector2(CardWidth - 20, CardHeight - 26)),
            ShapeSprites.Rounded((int)CardWidth - 20, (int)CardHeight - 26, 40), new Color(0.05f, 0.08f, 0.3f, 0.45f));
        if (variant != null)
        {
            var ribbon = Place("Ribbon", face, new Vector2(-CardWidth / 2 + 125, CardHeight / 2 - 60), new Vector2(200, 56));
            Picture(ribbon, ShapeSprites.Badge(200, 56, 28), variant == "NIGHT" ? Color.FromHex("#2B3A9B") : Color.FromHex("#FF3FA4"));
            Label(ribbon, "Text", variant, Vector2.Zero, new Vector2(180, 46), 34);
        }

        var title = key == GlobalDefine.CustomModeId ? "CUSTOM MIX" : Display(key);
        Label(card, "Title", title, new Vector2(0, -CardHeight / 2 - 10), new Vector2(CardWidth + 20, 60), 40);

        // Undelivered packs: a glow over the card and a download icon; while fetching, a ring of dots with the percentage.
        var glow = Place("Glow", face, Vector2.Zero, new Vector2(CardWidth + 40, CardHeight + 40));
        var glowImage = Picture(glow, ShapeSprites.Glow(128, 192), new Color(0.55f, 0.85f, 1f, 0.55f));
        glow.SetActive(false);
        var dim = Place("Download", face, new Vector2(0, -40), new Vector2(170, 170));
        Picture(dim, ShapeSprites.Disc(170), new Color(0.05f, 0.03f, 0.12f, 0.72f));
        Picture(Place("Icon", dim, Vector2.Zero, new Vector2(110, 110)), UiSkin.Icon(UiIcon.Download));
        dim.SetActive(false);

        var ring = Place("Progress", face, new Vector2(0, -40), new Vector2(190, 190));
        Picture(ring, ShapeSprites.Disc(190), new Color(0.05f, 0.03f, 0.12f, 0.78f));
        var fill = ring.AddComponent<RadialFill>();
        // The ring's dots are made the first time it shows: every card building its own would cost the menu
        // some 1 700 objects that its first frame never draws.
        ring.AddComponent<RingDots>().fill = fill;
        var percent = Label(ring, "Percent", "0%", Vector2.Zero, new Vector2(130, 70), 44);
        fill.fillAmount = 0;
        ring.SetActive(false);

        // The rewarded-ad badge: the mode opens after an ad until it is unlocked.
        var ad = Place("Ad", card, new Vector2(CardWidth / 2 - 48, CardHeight / 2 + 4), new Vector2(112, 112));
        Picture(ad, UiSkin.Icon(UiIcon.AdBadge, 112));
        ad.SetActive(false);

        if (key == GlobalDefine.CustomModeId)
        {
            // The picker comes with the custom mode; until then the card says it is on its way.
            button.OnClick.AddSceneListener(() => { if (!menu.Dragged()) (CustomModeOpener ?? menu.OnComingSoonClicked)(); });
        }

        return new ModeUI
        {
            modeButton = button, circularProgress = ring, iconDownload = dim, progressFill = fill,
            progressText = percent, glowOverlay = glowImage,
        };
    }

    /// <summary>Opens the custom mode's character picker; set by the picker when it exists.</summary>
    public static Action? CustomModeOpener;

    /// <summary>"LumbrixTripleNight" → "LUMBRIX TRIPLE" (the variant shows on the ribbon).</summary>
    public static string Display(string key)
    {
        var core = key.EndsWith("Night", StringComparison.Ordinal) ? key[..^5] : key.EndsWith("Remix", StringComparison.Ordinal) ? key[..^5] : key;
        var sb = new System.Text.StringBuilder();
        foreach (var ch in core)
        {
            if (char.IsUpper(ch) && sb.Length > 0) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(ch));
        }
        return sb.ToString();
    }

    private static SceneObject RoundButton(SceneObject parent, string name, string caption, Vector2 pos, Color color, Action onClick,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = Place(name, parent, pos, new Vector2(130, 130), anchor, pivot);
        var img = Picture(o, ShapeSprites.Disc(130), color, raycast: true);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddSceneListener(onClick);
        Label(o, "Initial", caption[..1], new Vector2(0, 6), new Vector2(100, 90), 64);
        Label(o, "Caption", caption, new Vector2(0, -92), new Vector2(170, 40), 28, bold: false);
        return o;
    }

    private static void BuildClickPlayer()
    {
        var o = new SceneObject("SoundFxController");
        o.AddComponent<AudioSource>();
        o.AddComponent<SoundFxController>().clip = SoundLibrary.Click;
    }

    private static void BuildLoadingOverlay(IReadOnlyDictionary<int, Sprite> singers)
    {
        var root = new SceneObject("Loading");
        root.AddComponent<Canvas>().SortOrder = 1000;
        var loading = root.AddComponent<Loading>();

        var overlay = Stretch("Overlay", root);
        var group = overlay.AddComponent<CanvasGroup>();
        Picture(overlay, ShapeSprites.Gradient(8, 256, Color.FromHex("#2A1657"), Color.FromHex("#07060F")), raycast: true);
        var frame = Place("Frame", overlay, Vector2.Zero, new Vector2(1080, 1920));
        Picture(Place("Halo", frame, new Vector2(0, 260), new Vector2(760, 760)), ShapeSprites.Glow(256, 256), new Color(1f, 0.6f, 0.9f, 0.35f));
        // A slow ring of lights turns round the singer while the title beats gently.
        var lights = Place("HaloLights", frame, new Vector2(0, 260), new Vector2(640, 640));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var size = i % 2 == 0 ? 26 : 16;
            Picture(Place($"Light {i}", lights, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300, new Vector2(size, size)),
                MenuSprites.Dot(26), new Color(1f, 0.89f, 0.43f, i % 2 == 0 ? 0.9f : 0.55f));
        }
        lights.AddComponent<SimpleRotator>().speed = 24;
        var title = Label(frame, "Title", "LOOPSTAGE", new Vector2(0, 700), new Vector2(860, 140), 110, Color.FromHex("#FFE36E"));
        var beat = title.SceneObject.AddComponent<SimpleScaler>();
        (beat.scaleFrom, beat.scaleTo, beat.speed) = (1.06f, 1f, 0.75f);
        var icon = Place("CharacterIcon", frame, new Vector2(0, 250), new Vector2(420, 420));
        var iconImage = Picture(icon, null);
        var tip = Label(frame, "LoadingText", "", new Vector2(0, -170), new Vector2(900, 170), 50, bold: false);
        Picture(Place("BarBack", frame, new Vector2(0, -330), new Vector2(720, 52)), ShapeSprites.Rounded(720, 52, 26), new Color(1, 1, 1, 0.16f));
        var fill = Place("BarFill", frame, new Vector2(-350, -330), new Vector2(0, 32), pivot: new Vector2(0, 0.5f));
        Picture(fill, ShapeSprites.Rounded(700, 32, 16), Color.FromHex("#FFE36E"));

        loading.loadingCanvasGroup = group;
        loading.progressBar = fill.Rect;
        loading.progressFullWidth = 700;
        loading.loadingText = tip;
        loading.characterIcon = iconImage;
        loading.characterMaxSize = new Vector2(420, 420);
        foreach (var id in LoadingSingers)
            if (singers.TryGetValue(id, out var singer)) loading.characterSprites.Add(singer);
    }
}
