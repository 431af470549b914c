using System.Numerics;
using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using static Loopstage.Engine.Ui.SceneBuilder;

namespace Loopstage.DesktopServices.Ui;

/// <summary>What a house ad shows: a title and, when the content has one, a card picture.</summary>
public sealed record AdArtwork(string Title, Texture2D? Card, int Index = 0)
{
    /// <summary>What the ad's Play button does: opens the promoted mode.</summary>
    public Action? OnPlay { get; init; }
    /// <summary>Whether the promoted mode can be opened now; null means always.</summary>
    public Func<bool>? CanPlay { get; init; }

    /// <summary>The Play button is shown only when it can do what it says.</summary>
    public bool Playable => OnPlay != null && (CanPlay?.Invoke() ?? true);

    public static readonly string[] HouseTitles =
    [
        "Mix your own song in Custom mode",
        "Drop and merge: try the puzzle!",
        "Tap to the beat in the Idle Clicker",
        "Go dark: unlock a new style",
    ];

    /// <summary>How the game shows the titles of the art it gives (its own texts, in the chosen language); the log keeps <see cref="Title"/>.</summary>
    public static Func<string, string>? ShowTitle { get; set; }

    /// <summary>The title as the player reads it: a house ad's line in the chosen language.</summary>
    public string ShownTitle
    {
        get
        {
            var i = Array.IndexOf(HouseTitles, Title);
            return i >= 0 ? ServicesOverlay.T("House" + (i + 1), Title) : ShowTitle?.Invoke(Title) ?? Title;
        }
    }
}

/// <summary>
/// The plug-in's window layer: one persistent canvas above everything, holding the full-screen ad, the
/// banner and the consent and rate dialogs. Ad countdowns run on unscaled time, since the game's clock
/// stands still while an ad is up.
/// </summary>
public sealed class ServicesOverlay : Component, IBackHandler
{
    public const string RootName = "NimbrelDesktopOverlay";
    /// <summary>The table of the stand-ins' texts; each call gives the English it falls back to.</summary>
    public const string TextTable = "UI_Ads";

    internal static string T(string key, string english) => PlayerText.Get(TextTable, key, english);
    public const int SortOrder = 10000;

    private static readonly Color Ink = Color.FromHex("#1F1B2E");
    private static readonly Color Muted = Color.FromHex("#6B6780");
    private static readonly Color Accent = Color.FromHex("#7B2FF7");
    private static readonly Color Gold = Color.FromHex("#FFC531");

    private static ServicesOverlay? _instance;
    private PluginContext _ctx = null!;
    private AdSession? _ad;
    private SceneObject? _banner;
    private SceneObject? _bannerCta;
    private AdArtwork? _bannerArt;
    private Func<AdArtwork>? _bannerRepick;
    private bool _bannerTop;
    private int? _bannerScene;

    /// <summary>The overlay of this installation if it exists; never creates one.</summary>
    public static ServicesOverlay? Peek(PluginContext ctx)
    {
        var o = _instance;
        // A held reference is not proof of a live overlay: it must belong to this context, not be
        // destroyed, and still have its root among the engine's root objects. If one check fails,
        // Ensure builds a new overlay.
        return o != null && o._ctx == ctx && !o.IsDestroyed && GameEngine.Objects.Roots.Contains(o.SceneObject) ? o : null;
    }

    public static ServicesOverlay Ensure(PluginContext ctx)
    {
        var o = Peek(ctx);
        if (o != null) return o;
        var root = new SceneObject(RootName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.AboveOverlay = true;
        SceneObject.DontDestroyOnLoad(root);
        o = root.AddComponent<ServicesOverlay>();
        // Update uses the context without a null check, so it has to be set before the first frame
        // reaches this component.
        o._ctx = ctx;
        _instance = o;
        return o;
    }

    public bool IsAdShowing => _ad != null;

    /// <summary>Open dialogs, newest last, with what a back press does on each (null: it must be answered).</summary>
    private readonly List<(SceneObject Dialog, Action? Back)> _dialogs = new();

    /// <summary>
    /// A back press: an ad closes once it may be closed and swallows the press before; the newest dialog answers as
    /// its dismissing choice does. Nothing under the overlay sees a press while either is up.
    /// </summary>
    public bool HandleBack()
    {
        if (_ad != null)
        {
            if (_ad.Closable && GameClock.FrameCount != _ad.StartFrame) _ad.Close();
            return true;
        }
        _dialogs.RemoveAll(d => d.Dialog.IsDestroyed);
        if (_dialogs.Count > 0)
        {
            _dialogs[^1].Back?.Invoke();
            return true;
        }
        // The link notice closes as its × does, and the press goes no further.
        if (_linkNotice is { IsDestroyed: false } notice)
        {
            SceneObject.Destroy(notice);
            _linkNotice = null;
            return true;
        }
        return false;
    }

    /// <summary>Answers owed by open dialogs, given if the overlay goes away under them.</summary>
    private readonly List<Action> _pendingDialogs = new();

    protected override void OnDestroy()
    {
        // Nobody may be left waiting: the game stays paused until its ad or dialog answers.
        _ad?.Close();
        // Each cancel removes itself from the list, so the loop walks a copy; changing the list
        // during its own enumeration would throw. Consent dialogs answer null here and rate
        // dialogs answer 0.
        foreach (var cancel in _pendingDialogs.ToArray()) cancel();
        _pendingDialogs.Clear();
        // A newer overlay may already have taken the slot, and it must not be cleared by the old
        // one going away.
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        _ctx.DrainMainQueue();
        _ad?.Tick();
        if (_banner != null) _banner.Rect.SizeDelta = new Vector2(0, BannerHeight);
        // A new scene gets a new pick, so the banner never promotes the stage it sits under.
        if (_banner != null && _bannerRepick != null && SceneIndex != _bannerScene) ShowBanner(_bannerTop, _bannerRepick(), _bannerRepick);
        if (_bannerCta != null && _bannerArt != null && _bannerCta.ActiveSelf != _bannerArt.Playable) _bannerCta.SetActive(_bannerArt.Playable);
    }

    private static int? SceneIndex => GameEngine.Scenes.ActiveScene?.BuildIndex;

    // ---- full-screen ads ----

    private sealed class AdSession
    {
        public required AdKindRules Rules;
        public required float AutoClose;
        public required Action<bool> OnClosed;
        public required SceneObject Panel;
        public required Text Countdown;
        public required SceneObject CloseButton;
        public required SceneObject Cta;
        public required AdArtwork Art;
        public long StartFrame;
        public float Elapsed;
        /// <summary>
        /// Earned is what OnClosed receives. Closed is set once and makes later Close calls do
        /// nothing.
        /// </summary>
        public bool Earned, Closed;
        public ServicesOverlay Owner = null!;

        /// <summary>
        /// The close button, the Escape key and the Play button all obey this one test, so a change
        /// here affects all three.
        /// </summary>
        public bool Closable => Elapsed >= Rules.ClosableAfter;

        public void Tick()
        {
            // The frame that opened the ad does not count towards it.
            if (GameClock.FrameCount == StartFrame) { Refresh(); return; }
            Elapsed += GameClock.UnscaledDeltaTime;
            if (Rules.RewardAfter > 0 && Elapsed >= Rules.RewardAfter) Earned = true;
            if (AutoClose >= 0 && Elapsed >= AutoClose)
            {
                Earned = Rules.RewardAfter > 0;
                Close();
                return;
            }
            Refresh();
        }

        public void Refresh()
        {
            CloseButton.SetActive(Closable);
            if (Cta.ActiveSelf != Art.Playable) Cta.SetActive(Art.Playable);
            Countdown.Content = Rules.RewardAfter > 0
                ? Earned ? T("RewardEarned", "Reward earned") : PlayerText.Format(TextTable, "RewardIn", "Reward in {0}", Math.Ceiling(Rules.RewardAfter - Elapsed))
                : Closable ? "" : PlayerText.Format(TextTable, "CloseIn", "Close in {0}", Math.Ceiling(Rules.ClosableAfter - Elapsed));
        }

        public void Close()
        {
            // The button, Escape, the timer and OnDestroy can all end up here, but the caller must
            // be answered only once.
            if (Closed) return;
            Closed = true;
            SceneObject.Destroy(Panel);
            // The slot is freed before the callback runs, so a handler sees IsAdShowing as false
            // and may open the next ad. The comparison leaves another session's slot alone.
            if (Owner._ad == this) Owner._ad = null;
            // Called last, when the panel is already marked for destruction and the session is
            // detached.
            OnClosed(Earned);
        }
    }

    public void ShowFullScreenAd(AdKindRules rules, AdArtwork art, float autoClose, Action<bool> onClosed)
    {
        var panel = Stretch("AdFullScreen", SceneObject);
        panel.AddComponent<Image>().Color = new Color(0.04f, 0.03f, 0.08f, 0.97f);

        var card = Node("AdCard", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(860, 1280));
        AddShadow(card, 860, 1280, 56);
        var cardTex = art.Card == null ? Paint.AdCard(430, 640, 28, art.Index) : Paint.RoundedRect(430, 640, 28, Color.White, Color.FromHex("#F1EEF8"));
        card.AddComponent<RawImage>().Texture = cardTex;
        if (art.Card == null)
        {
            var bars = Node("AdPicture", card, new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(560, 420));
            bars.AddComponent<RawImage>().Texture = Paint.Equalizer(280, 210, new Color(1, 1, 1, 0.9f));
        }
        else
        {
            // Fitted into the picture area with its own proportions.
            var k = MathF.Min(780f / art.Card.Width, 780f / art.Card.Height);
            var picture = Node("AdPicture", card, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(art.Card.Width * k, art.Card.Height * k));
            picture.AddComponent<RawImage>().Texture = art.Card;
        }
        var title = Node("AdTitle", card, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(760, 200));
        Label(title, art.ShownTitle, 64, art.Card == null ? Color.White : Ink, bold: true);
        var cta = Node("AdAction", card, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(520, 130));
        cta.AddComponent<RawImage>().Texture = Paint.RoundedRect(260, 65, 32, Gold, Color.FromHex("#FFAA00"));
        Label(Node("Label", cta, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 110)), T("PlayNow", "Play now"), 56, Ink, bold: true);
        AdSession? current = null;
        if (art.OnPlay != null) cta.AddComponent<Button>().OnClick.AddListener(() => { if (current is { Closable: true }) { current.Close(); art.OnPlay(); } });

        var badge = Node("AdBadge", panel, new Vector2(0, 1), new Vector2(110, -110), new Vector2(120, 72));
        badge.AddComponent<RawImage>().Texture = Paint.RoundedRect(60, 36, 12, Gold, Gold);
        Label(Node("Label", badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 64)), T("Ad", "Ad"), 44, Ink, bold: true);

        var countdown = Node("AdCountdown", panel, new Vector2(1, 1), new Vector2(-380, -110), new Vector2(400, 80));
        var countdownText = Label(countdown, "", 44, Color.White, bold: false);
        countdownText.Alignment = TextAnchor.MiddleRight;

        var close = Node("AdCloseButton", panel, new Vector2(1, 1), new Vector2(-90, -110), new Vector2(110, 110));
        PlaceClear(close, countdown, countdownText, card);
        close.AddComponent<RawImage>().Texture = Paint.RoundedRect(56, 56, 28, new Color(1, 1, 1, 0.22f), new Color(1, 1, 1, 0.16f));
        var cross = Node("Icon", close, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        var crossImage = cross.AddComponent<RawImage>();
        crossImage.Texture = Paint.Cross(56, 0.12f, Color.White);
        crossImage.RaycastTarget = false;
        var session = new AdSession
        {
            Rules = rules, AutoClose = autoClose, OnClosed = onClosed, Panel = panel,
            Countdown = countdownText, CloseButton = close, Cta = cta, Art = art, StartFrame = GameClock.FrameCount, Owner = this,
        };
        close.AddComponent<Button>().OnClick.AddListener(() => { if (session.Closable) session.Close(); });
        current = session;
        panel.SetAsLastSibling();
        session.Refresh();
        _ad = session;
    }

    /// <summary>Where the close button may go, first choice first: the top corners and the top edge, then the bottom corners.</summary>
    private static readonly (Vector2 Anchor, Vector2 Position)[] CloseSpots =
    [
        (new Vector2(1, 1), new Vector2(-90, -110)),
        (new Vector2(0.5f, 1), new Vector2(0, -110)),
        (new Vector2(0.5f, 1), new Vector2(220, -110)),
        (new Vector2(0.5f, 1), new Vector2(-220, -110)),
        (new Vector2(0, 1), new Vector2(90, -110)),
        (new Vector2(1, 1), new Vector2(-90, -300)),
        (new Vector2(1, 0), new Vector2(-90, 110)),
        (new Vector2(0, 0), new Vector2(90, 110)),
    ];

    /// <summary>Room kept between the close button and any control of the screen under the ad.</summary>
    public const float CloseClearance = 40;

    /// <summary>
    /// Puts the close button where no control of the screen beneath lies (with some room around it), so a late or
    /// repeated click on it never lands on that control once the ad has gone; the countdown goes under it.
    /// </summary>
    private void PlaceClear(SceneObject close, SceneObject countdown, Text countdownText, SceneObject card)
    {
        var controls = SceneObject.FindObjectsOfType<Button>()
            .Where(b => b.Interactable && !Under(b.SceneObject, SceneObject))
            .Select(b => b.SceneObject.Rect.WorldBounds).ToList();
        foreach (var (anchor, position) in CloseSpots)
        {
            close.Rect.AnchorMin = close.Rect.AnchorMax = anchor;
            close.Rect.AnchoredPosition = position;
            var (min, max) = close.Rect.WorldBounds;
            min -= new Vector2(CloseClearance);
            max += new Vector2(CloseClearance);
            if (!controls.Any(c => c.Min.X < max.X && c.Max.X > min.X && c.Min.Y < max.Y && c.Max.Y > min.Y)) break;
        }
        var right = close.Rect.AnchorMin.X >= 0.5f;
        countdown.Rect.AnchorMin = countdown.Rect.AnchorMax = close.Rect.AnchorMin;
        var below = close.Rect.AnchorMin.Y > 0.5f ? -95 : 95;
        var side = right ? -1 : 1;
        countdownText.Alignment = right ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        // White on the white card cannot be read, nor under the cross: the caption goes below the cross, else
        // above it, else beside it, wherever it stays clear of both and on the screen.
        var avoid = new[] { card.Rect.WorldBounds, close.Rect.WorldBounds };
        var canvas = Canvas.CanvasSize;
        Vector2[] offsets = [new(side * 145, below), new(side * 145, -below), new(side * 270, 0)];
        foreach (var offset in offsets)
        {
            countdown.Rect.AnchoredPosition = close.Rect.AnchoredPosition + offset;
            var (min, max) = countdown.Rect.WorldBounds;
            var onScreen = min.X >= 0 && min.Y >= 0 && max.X <= canvas.X && max.Y <= canvas.Y;
            if (onScreen && !avoid.Any(a => a.Min.X < max.X && a.Max.X > min.X && a.Min.Y < max.Y && a.Max.Y > min.Y)) return;
        }
        countdown.Rect.AnchoredPosition = close.Rect.AnchoredPosition + offsets[0];

        static bool Under(SceneObject o, SceneObject root)
        {
            for (var p = o; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }

    // ---- banner ----

    private static float BannerHeight => MathF.Round(Canvas.CanvasSize.Y * 0.075f);

    /// <summary>Shows the banner; <paramref name="repick"/>, when given, makes its art again for each new scene.</summary>
    public void ShowBanner(bool top, AdArtwork art, Func<AdArtwork>? repick = null)
    {
        HideBanner();
        _bannerTop = top;
        _bannerRepick = repick;
        _bannerScene = SceneIndex;
        var banner = new SceneObject("AdBanner", SceneObject);
        banner.Rect.AnchorMin = new Vector2(0, top ? 1 : 0);
        banner.Rect.AnchorMax = new Vector2(1, top ? 1 : 0);
        banner.Rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        banner.Rect.SizeDelta = new Vector2(0, BannerHeight);
        banner.AddComponent<RawImage>().Texture = Paint.AdCard(540, 72, 0, art.Index);
        var badge = Node("AdBadge", banner, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(84, 52));
        badge.AddComponent<RawImage>().Texture = Paint.RoundedRect(42, 26, 9, Gold, Gold);
        Label(Node("Label", badge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 48)), T("Ad", "Ad"), 34, Ink, bold: true);
        var text = new SceneObject("AdTitle", banner);
        text.Rect.Stretch(140, 8, 260, 8);
        Label(text, art.ShownTitle, 44, Color.White, bold: true).Alignment = TextAnchor.MiddleLeft;
        var cta = Node("AdAction", banner, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(210, 84));
        cta.AddComponent<RawImage>().Texture = Paint.RoundedRect(105, 42, 21, Color.White, Color.FromHex("#ECE8F6"));
        Label(Node("Label", cta, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 76)), T("Play", "Play"), 40, Accent, bold: true);
        if (art.OnPlay != null) cta.AddComponent<Button>().OnClick.AddListener(() => { if (art.Playable) art.OnPlay(); });
        cta.SetActive(art.Playable);
        banner.SetAsFirstSibling();
        _banner = banner;
        _bannerCta = cta;
        _bannerArt = art;
    }

    public bool IsBannerShowing => _banner != null;

    public void HideBanner()
    {
        if (_banner == null) return;
        SceneObject.Destroy(_banner);
        _banner = null;
        _bannerCta = null;
        _bannerArt = null;
        _bannerRepick = null;
    }

    // ---- dialogs ----

    /// <summary>The choice: true accepted, false rejected, null when the dialog went away unanswered.</summary>
    public void ShowConsentDialog(bool privacyOptions, ConsentChoice current, Action<bool?> onChoice)
    {
        var (dialog, card) = Dialog("ConsentDialog", new Vector2(920, 860));
        Label(Node("Title", card, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 100)),
            privacyOptions ? T("PrivacyOptions", "Privacy options") : T("PrivacyTitle", "Your privacy matters"), 62, Ink, bold: true);
        var body = privacyOptions
            ? PlayerText.Format(TextTable, "ConsentCurrent", "Your current choice: {0}. You can change it at any time.",
                current == ConsentChoice.Accepted ? T("ConsentAllowed", "personalised ads allowed")
                : current == ConsentChoice.Rejected ? T("ConsentRefused", "personalised ads refused") : T("ConsentNone", "none yet"))
            : T("ConsentBody", "We and our partners use data from this device to show ads and to learn how the game is played. Do you allow personalised ads? You can change this later in Settings.");
        var bodyText = Label(Node("Body", card, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(780, 380)), body, 40, Muted, bold: false);
        bodyText.BestFit = true;
        var accept = PillButton("ConsentAccept", card, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(700, 120), T("Accept", "Accept"), Accent, Color.White);
        var reject = PillButton("ConsentReject", card, new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(700, 110), T("Reject", "Reject"), Color.FromHex("#ECE8F6"), Ink);
        var done = false;
        void Choose(bool? yes)
        {
            if (done) return;
            done = true;
            _pendingDialogs.Remove(Cancel);
            SceneObject.Destroy(dialog);
            onChoice(yes);
        }
        void Cancel() => Choose(null);
        _pendingDialogs.Add(Cancel);
        // Back on the privacy options keeps the choice there is; the first question must be answered.
        _dialogs.Add((dialog, privacyOptions ? () => Choose(current == ConsentChoice.None ? null : current == ConsentChoice.Accepted) : null));
        accept.OnClick.AddListener(() => Choose(true));
        reject.OnClick.AddListener(() => Choose(false));
    }

    /// <summary>Stars 1-5, or 0 when the player chose "Later".</summary>
    public void ShowRateDialog(Action<int> onResult)
    {
        var (dialog, card) = Dialog("RateDialog", new Vector2(920, 720));
        Label(Node("Title", card, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 100)), T("RateTitle", "Enjoying Loopstage?"), 62, Ink, bold: true);
        Label(Node("Body", card, new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(800, 80)), T("RateBody", "Tap a star to rate the game."), 40, Muted, bold: false);
        var done = false;
        void Finish(int stars)
        {
            if (done) return;
            done = true;
            _pendingDialogs.Remove(Cancel);
            SceneObject.Destroy(dialog);
            onResult(stars);
        }
        void Cancel() => Finish(0);
        _pendingDialogs.Add(Cancel);
        _dialogs.Add((dialog, Cancel));
        for (var i = 1; i <= 5; i++)
        {
            var stars = i;
            var star = Node("RateStar" + i, card, new Vector2(0.5f, 0.5f), new Vector2((i - 3) * 150, -20), new Vector2(130, 130));
            star.AddComponent<RawImage>().Texture = Paint.Star(96, Gold);
            star.AddComponent<Button>().OnClick.AddListener(() => Finish(stars));
        }
        var later = PillButton("RateLater", card, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(600, 110), T("Later", "Later"), Color.FromHex("#ECE8F6"), Ink);
        later.OnClick.AddListener(() => Finish(0));
    }

    /// <summary>
    /// A link could not be opened: a notice with its address and a Copy button, so the player can open it
    /// elsewhere. It stays until dismissed; a newer one replaces it.
    /// </summary>
    public void ShowLinkNotice(string url, string reason)
    {
        if (_linkNotice is { IsDestroyed: false }) SceneObject.Destroy(_linkNotice);
        var holder = Node("LinkNotice", SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0, -520), new Vector2(960, 360));
        var notice = Node("Card", holder, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 360));
        AddShadow(notice, 960, 360, 40);
        notice.AddComponent<RawImage>().Texture = Paint.RoundedRect(480, 180, 22, Color.White, Color.FromHex("#F6F4FB"));
        Label(Node("Title", notice, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(880, 70)), T("LinkFailed", "The link could not be opened"), 44, Ink, bold: true);
        var address = Label(Node("LinkAddress", notice, new Vector2(0.5f, 0.5f), new Vector2(0, 15), new Vector2(880, 110)), url, 34, Accent, bold: false);
        address.BestFit = true;
        Label(Node("LinkHint", notice, new Vector2(0, 0), new Vector2(300, 70), new Vector2(540, 80)), T("LinkHint", "Copy it into your browser."), 30, Muted, bold: false);
        var copy = PillButton("LinkCopy", notice, new Vector2(1, 0), new Vector2(-250, 70), new Vector2(200, 90), T("Copy", "Copy"), Accent, Color.White);
        var copyLabel = copy.SceneObject.GetComponentInChildren<Text>();
        copy.OnClick.AddListener(() =>
        {
            var write = Application.ClipboardWriter;
            write?.Invoke(url);
            if (copyLabel != null) copyLabel.Content = write != null ? T("Copied", "Copied") : T("NoClipboard", "No clipboard");
        });
        var close = PillButton("LinkClose", notice, new Vector2(1, 0), new Vector2(-80, 70), new Vector2(110, 90), "\u00d7", Color.FromHex("#ECE8F6"), Ink);
        close.OnClick.AddListener(() => SceneObject.Destroy(holder));
        _linkNotice = holder;
        Log.Info($"[NimbrelDesktop] Link notice shown for {url} ({reason}).");
        if (_ad != null) _ad.Panel.SetAsLastSibling();
    }

    private SceneObject? _linkNotice;

    /// <summary>
    /// Builds the common base of both dialogs: a dimming layer over the whole canvas and a centred
    /// card with its shadow. Callers fill the card and must destroy the returned Dialog, which
    /// holds both.
    /// </summary>
    private (SceneObject Dialog, SceneObject Card) Dialog(string name, Vector2 size)
    {
        var dialog = Stretch(name, SceneObject);
        dialog.AddComponent<Image>().Color = new Color(0.05f, 0.03f, 0.1f, 0.62f);
        var card = Node("Card", dialog, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        AddShadow(card, (int)size.X, (int)size.Y, 48);
        card.AddComponent<RawImage>().Texture = Paint.RoundedRect((int)size.X / 2, (int)size.Y / 2, 26, Color.White, Color.FromHex("#F6F4FB"));
        // Ads stay above dialogs.
        if (_ad != null) _ad.Panel.SetAsLastSibling();
        return (dialog, card);
    }

    private static Button PillButton(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, Color fill, Color ink)
    {
        var o = Node(name, parent, anchor, pos, size);
        var bottom = Color.Lerp(fill, Color.Black, 0.08f);
        // The texture is half size and its radius is a quarter of the full height, which makes the
        // ends fully round: a height of 120 gives 60 pixels and radius 30.
        o.AddComponent<RawImage>().Texture = Paint.RoundedRect((int)size.X / 2, (int)size.Y / 2, (int)size.Y / 4, fill, bottom);
        Label(Node("Label", o, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(40, 20)), text, 50, ink, bold: true);
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Copies the target's anchors, position and size, so call it once the target has its parent
    /// and final layout; later changes to the target do not move the shadow.
    /// </summary>
    private static void AddShadow(SceneObject target, int w, int h, int blur)
    {
        // A sibling placed just before the target, offset down, so it stays behind it.
        var parent = target.Parent!;
        var shadow = new SceneObject(target.Name + "Shadow", parent);
        shadow.Rect.AnchorMin = target.Rect.AnchorMin;
        shadow.Rect.AnchorMax = target.Rect.AnchorMax;
        shadow.Rect.AnchoredPosition = target.Rect.AnchoredPosition + new Vector2(0, -14);
        // Room for the blur on both sides, matching the border that Paint.Shadow adds to its
        // texture.
        shadow.Rect.SizeDelta = target.Rect.SizeDelta + new Vector2(2 * blur, 2 * blur);
        var image = shadow.AddComponent<RawImage>();
        // A blurred shape needs little detail, so it is painted at quarter scale: 860×1280 with
        // blur 56 becomes a 243×348 texture, stretched to 972×1392.
        image.Texture = Paint.Shadow(w / 4, h / 4, 7, blur / 4);
        image.RaycastTarget = false;
        // Taking the target's own index pushes the target one place later, so it draws over its
        // shadow.
        shadow.SetSiblingIndex(target.SiblingIndex);
    }
}
