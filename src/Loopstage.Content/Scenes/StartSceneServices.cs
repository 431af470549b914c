/*
 * Builds the service objects, popups and overlays that accompany the start menu, and paints the
 * soft shadows behind its dialogs. StartScene.BuildMenu calls Add, which makes root canvases with
 * their own sort orders and fills them through the Add… builders. Each builder puts its script on
 * a stretched root, builds the visible part as a child, hands the script its references and leaves
 * that child hidden. Texts named by a Key are looked up at once and tagged with LocalizedText.
 * Shadow textures sit in a static cache shared by the scene build and the prewarming workers, so
 * its lookups are locked.
 */
using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Localization;
using L10n = Loopstage.Engine.Localization.Localization;
using Loopstage.Engine.Ui;
using Loopstage.Game.Services;
using Loopstage.Game.Shell;

namespace Loopstage.Content.Scenes;

/// <summary>The start scene's services objects and popups, added after its menu is built.</summary>
public static class StartSceneServices
{
    /// <summary>Notices draw above the menu, the loading-ad overlay above them.</summary>
    public const int PopupSortOrder = 500;
    /// <summary>
    /// The full ladder, from the bottom: announcements 490, notices 500, this 900, the start-up
    /// loading screen 1000 (set in StartScene), the offline overlay 1500, the retry dialog 2000.
    /// Check both neighbours before moving one.
    /// </summary>
    public const int LoadingAdSortOrder = 900;
    /// <summary>The retry dialog comes up during start-up, so it must sit above the start-up loading screen too.</summary>
    public const int RetrySortOrder = 2000;

    private static readonly Color CardColor = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Also the text colour of the secondary buttons, so a change here reaches beyond the titles.
    /// </summary>
    private static readonly Color TitleColor = Color.FromHex("#2B2150");
    private static readonly Color BodyColor = Color.FromHex("#4A4466");
    private static readonly Color PrimaryColor = Color.FromHex("#7C4DFF");
    /// <summary>
    /// A pale fill, which is why buttons using it take TitleColor for their text where the primary
    /// ones take white.
    /// </summary>
    private static readonly Color SecondaryColor = Color.FromHex("#E4DEF5");

    /// <param name="canvas">The start scene's main canvas root.</param>
    public static void Add(SceneObject canvas)
    {
        _ = canvas;
        // Must come before the builders below: Label reads its string from the messages table the
        // moment it is made.
        UiTexts.Install();

        var sdk = new SceneObject("NimbrelSDK");
        sdk.AddComponent<NimbrelSDK>();

        // A canvas of its own, because the sort order belongs to the canvas: on the notices'
        // canvas this dialog would be stuck at 500, under the loading screen.
        var retry = new SceneObject("RetryPopupCanvas");
        retry.AddComponent<Canvas>().SortOrder = RetrySortOrder;
        AddRetryPopup(retry);

        var popups = new SceneObject("PopupCanvas");
        popups.AddComponent<Canvas>().SortOrder = PopupSortOrder;
        AddNotificationPopup(popups);
        popups.AddComponent<SaveNotice>();

        var overlay = new SceneObject("LoadingAdCanvas");
        overlay.AddComponent<Canvas>().SortOrder = LoadingAdSortOrder;
        AddLoadingAdUI(overlay);

        var announce = new SceneObject("AnnouncementCanvas");
        // Ten below the notices, so a notice that comes up during an announcement is drawn over
        // it. Both announcement popups share this canvas.
        announce.AddComponent<Canvas>().SortOrder = PopupSortOrder - 10;
        AddNewGamePopup(announce);
        AddNewVersionPopup(announce);

        var offline = new SceneObject("InternetCanvas");
        offline.AddComponent<Canvas>().SortOrder = InternetSortOrder;
        AddInternetManager(offline);

        // The review timer lives across scenes from the first menu on.
        _ = ReviewBreak.Instance;
    }

    /// <summary>The offline overlay covers the loading screen too: nothing can be reached without a network.</summary>
    public const int InternetSortOrder = 1500;

    /// <summary>
    /// Returns the popup with its dialog built but switched off. The script sits on the root, which
    /// stays active; only the child holding backdrop, shadow and card is hidden.
    /// </summary>
    public static NewGamePopup AddNewGamePopup(SceneObject parent)
    {
        var root = Stretched("NewGamePopup", parent);
        var popup = root.AddComponent<NewGamePopup>();
        var (panel, group) = Dialog(root, "Popup", new Vector2(900, 700));
        // The key is written twice, once in Msg and once for Localize; change both together or the
        // label is given two different texts.
        SceneKit.Localize(Label(panel, "Title", Msg("NewGameTitle"), 64, TitleColor, new Vector2(0, 230), new Vector2(800, 100), bold: true), Loopstage.Content.Localization.UiTexts.MessagesTable, "NewGameTitle");
        SceneKit.Localize(Label(panel, "Message", Msg("NewGameMessage"), 44, BodyColor, new Vector2(0, 50), new Vector2(780, 220)), Loopstage.Content.Localization.UiTexts.MessagesTable, "NewGameMessage");
        popup.downloadButton = SceneKit.Localize(PillButton(panel, "DownloadButton", Msg("Download"), PrimaryColor, Color.White, new Vector2(190, -220)), Loopstage.Content.Localization.UiTexts.MessagesTable, "Download");
        popup.closeButton = SceneKit.Localize(PillButton(panel, "CloseButton", Msg("NotNow"), SecondaryColor, TitleColor, new Vector2(-190, -220)), Loopstage.Content.Localization.UiTexts.MessagesTable, "NotNow");
        // Dialog returns the card, so its parent is the whole popup. Handing over the card itself
        // would leave the dim backdrop and the shadow out of whatever the script does to the
        // panel.
        popup.popupPanel = panel.Parent;
        popup.popupCanvasGroup = group;
        panel.Parent!.SetActive(false);
        return popup;
    }

    public static NewVersionPopup AddNewVersionPopup(SceneObject parent)
    {
        var root = Stretched("NewVersionPopup", parent);
        var popup = root.AddComponent<NewVersionPopup>();
        // The same size as the new-game dialog, so both draw their shadow from one cached texture.
        var (panel, group) = Dialog(root, "Popup", new Vector2(900, 700));
        SceneKit.Localize(Label(panel, "Title", Msg("NewVersionTitle"), 64, TitleColor, new Vector2(0, 230), new Vector2(800, 100), bold: true), Loopstage.Content.Localization.UiTexts.MessagesTable, "NewVersionTitle");
        SceneKit.Localize(Label(panel, "Message", Msg("NewVersionMessage"), 44, BodyColor, new Vector2(0, 50), new Vector2(780, 220)), Loopstage.Content.Localization.UiTexts.MessagesTable, "NewVersionMessage");
        popup.updateButton = SceneKit.Localize(PillButton(panel, "UpdateButton", Msg("Update"), PrimaryColor, Color.White, new Vector2(190, -220)), Loopstage.Content.Localization.UiTexts.MessagesTable, "Update");
        popup.closeButton = SceneKit.Localize(PillButton(panel, "CloseButton", Msg("NotNow"), SecondaryColor, TitleColor, new Vector2(-190, -220)), Loopstage.Content.Localization.UiTexts.MessagesTable, "NotNow");
        popup.popupPanel = panel.Parent;
        popup.popupCanvasGroup = group;
        panel.Parent!.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Builds a full-screen overlay without a card, so it uses neither Dialog nor a shadow. The
    /// manager goes on the root rather than on the overlay, so hiding the overlay does not
    /// deactivate the manager's own object.
    /// </summary>
    public static InternetManager AddInternetManager(SceneObject parent)
    {
        var root = Stretched("InternetManager", parent);
        var manager = root.AddComponent<InternetManager>();
        var ui = Stretched("InternetRequired", root);
        ui.AddComponent<Image>().Color = new Color(0.05f, 0.03f, 0.12f, 0.94f);
        var icon = new SceneObject("LoadingIcon", ui);
        icon.Rect.SizeDelta = new Vector2(160, 160);
        icon.Rect.AnchoredPosition = new Vector2(0, 180);
        icon.AddComponent<Image>().Sprite = MenuSprites.Spinner(160);
        SceneKit.Localize(Label(ui, "Title", Msg("NoInternetTitle"), 64, Color.White, new Vector2(0, 0), new Vector2(900, 100), bold: true), Loopstage.Content.Localization.UiTexts.MessagesTable, "NoInternetTitle");
        SceneKit.Localize(Label(ui, "Message", Msg("NoInternetMessage"), 44, new Color(1, 1, 1, 0.8f), new Vector2(0, -120), new Vector2(860, 140)), Loopstage.Content.Localization.UiTexts.MessagesTable, "NoInternetMessage");
        manager.retryingText = SceneKit.Localize(Label(ui, "Retrying", Msg("Retrying"), 46, Color.FromHex("#FFE36E"), new Vector2(0, -260), new Vector2(600, 80)), Loopstage.Content.Localization.UiTexts.MessagesTable, "Retrying");
        manager.internetRequiredUI = ui;
        manager.loadingIcon = icon.Rect;
        ui.SetActive(false);
        return manager;
    }

    public static RetryPopup AddRetryPopup(SceneObject parent)
    {
        var root = Stretched("RetryPopup", parent);
        var popup = root.AddComponent<RetryPopup>();
        // This size is also listed in DialogSizes. If only one of the two changes, the prewarmed
        // shadow no longer matches and the right one is painted while the scene is being built.
        var (panel, group) = Dialog(root, "Popup", new Vector2(900, 640));
        SceneKit.Localize(Label(panel, "Title", Msg("RetryTitle"), 64, TitleColor, new Vector2(0, 200), new Vector2(800, 100), bold: true), Loopstage.Content.Localization.UiTexts.MessagesTable, "RetryTitle");
        SceneKit.Localize(Label(panel, "Message", Msg("RetryMessage"), 44, BodyColor, new Vector2(0, 40), new Vector2(780, 220)), Loopstage.Content.Localization.UiTexts.MessagesTable, "RetryMessage");
        popup.retryButton = SceneKit.Localize(PillButton(panel, "RetryButton", Msg("Retry"), PrimaryColor, Color.White, new Vector2(190, -200)), Loopstage.Content.Localization.UiTexts.MessagesTable, "Retry");
        popup.cancelButton = SceneKit.Localize(PillButton(panel, "CancelButton", Msg("Close"), SecondaryColor, TitleColor, new Vector2(-190, -200)), Loopstage.Content.Localization.UiTexts.MessagesTable, "Close");
        popup.popupObject = panel.Parent;
        popup.popupCanvasGroup = group;
        panel.Parent!.SetActive(false);
        return popup;
    }

    public static NotificationPopup AddNotificationPopup(SceneObject parent)
    {
        var root = Stretched("NotificationPopup", parent);
        var popup = root.AddComponent<NotificationPopup>();
        var (panel, group) = Dialog(root, "Popup", new Vector2(860, 520));
        SceneKit.Localize(Label(panel, "Title", Msg("NoticeTitle"), 60, TitleColor, new Vector2(0, 165), new Vector2(760, 90), bold: true), Loopstage.Content.Localization.UiTexts.MessagesTable, "NoticeTitle");
        // The empty string picks the plain Label overload, so no LocalizedText is attached and no
        // table key competes with the message put here.
        popup.messageText = Label(panel, "Message", "", 46, BodyColor, new Vector2(0, 10), new Vector2(760, 220));
        var ok = SceneKit.Localize(PillButton(panel, "OkButton", Msg("OK"), PrimaryColor, Color.White, new Vector2(0, -165)), Loopstage.Content.Localization.UiTexts.MessagesTable, "OK");
        // The click is wired here, whereas the other dialogs hand their buttons to their popup
        // script.
        ok.OnClick.AddSceneListener(popup.HidePopup);
        popup.popupObject = panel.Parent;
        popup.popupCanvasGroup = group;
        panel.Parent!.SetActive(false);
        return popup;
    }

    public static LoadingAdUI AddLoadingAdUI(SceneObject parent)
    {
        var root = Stretched("LoadingAdUI", parent);
        var ui = root.AddComponent<LoadingAdUI>();
        var overlay = Stretched("Overlay", root);
        var group = overlay.AddComponent<CanvasGroup>();
        // Transparent and letting taps through from the start, on top of being inactive below.
        // Switching the overlay on is therefore not enough to show it: the alpha has to be raised
        // and the raycasts turned on as well.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        overlay.AddComponent<Image>().Color = new Color(0.05f, 0.03f, 0.12f, 0.82f);

        var spinner = new SceneObject("Spinner", overlay);
        spinner.Rect.SizeDelta = new Vector2(180, 180);
        spinner.Rect.AnchoredPosition = new Vector2(0, 60);
        spinner.AddComponent<Image>().Sprite = MenuSprites.Spinner(180);
        SceneKit.Localize(Label(overlay, "Label", Msg("LoadingAd"), 52, Color.White, new Vector2(0, -110), new Vector2(800, 90)), Loopstage.Content.Localization.UiTexts.MessagesTable, "LoadingAd");

        ui.canvasGroup = group;
        ui.spinner = spinner;
        overlay.SetActive(false);
        return ui;
    }

    /// <summary>A key of the messages table: the label follows the selected language.</summary>
    private readonly record struct Key(string Name);

    /// <summary>
    /// Wraps the key instead of returning its text. The Key type is what steers a call to the
    /// localized Label overload; a bare string would be shown as it stands.
    /// </summary>
    private static Key Msg(string key) => new(key);

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Stretch();
        return o;
    }

    /// <summary>A dimmed backdrop that swallows taps, with a centred card. Returns the card and the group that fades.</summary>
    private static (SceneObject Card, CanvasGroup Group) Dialog(SceneObject root, string name, Vector2 size)
    {
        // Oversized so the dim layer still covers the screen while the popup starts small.
        var popup = new SceneObject(name, root);
        // A 1080×1920 parent gets a 2280×3120 layer, which covers the full height until the
        // popup's scale falls below about 0.62.
        popup.Rect.Stretch(-600, -600, -600, -600);
        var group = popup.AddComponent<CanvasGroup>();
        popup.AddComponent<Image>().Color = new Color(0.04f, 0.02f, 0.1f, 0.6f);

        var shadow = new SceneObject("Shadow", popup);
        // 30 pixels wider than the card on each side. With the 14 pixel drop below, 16 show above
        // the card and 44 beneath it.
        shadow.Rect.SizeDelta = size + new Vector2(60, 60);
        shadow.Rect.AnchoredPosition = new Vector2(0, -14);
        var sh = shadow.AddComponent<Image>();
        // The margin of 60, radius 56 and blur 30 must equal those in ShadowJobs, since they form
        // the cache key. Only the texture is shared; each dialog wraps it in its own sprite.
        sh.Sprite = new Sprite(Shadow((int)size.X + 60, (int)size.Y + 60, 56, 30), "card-shadow");
        sh.RaycastTarget = false;

        var card = new SceneObject("Card", popup);
        card.Rect.SizeDelta = size;
        var img = card.AddComponent<Image>();
        img.Sprite = ShapeSprites.Rounded((int)size.X, (int)size.Y, 56);
        img.Color = CardColor;
        // The whole popup pops in together: shadow and card scale about the popup's centre.
        return (card, group);
    }

    /// <summary>
    /// Shows the current language's text straight away, then attaches a LocalizedText with the same
    /// table and key so the label can follow a later language change.
    /// </summary>
    private static Text Label(SceneObject parent, string name, Key key, float size, Color color, Vector2 pos, Vector2 box, bool bold = false)
    {
        var t = Label(parent, name, L10n.GetString(UiTexts.MessagesTable, key.Name), size, color, pos, box, bold);
        var l = t.SceneObject.AddComponent<LocalizedText>();
        l.TableName = UiTexts.MessagesTable;
        l.Key = key.Name;
        return t;
    }

    private static Text Label(SceneObject parent, string name, string content, float size, Color color, Vector2 pos, Vector2 box, bool bold = false) =>
        SceneBuilder.Label(SceneBuilder.Place(name, parent, pos, box), content, size, color, bold);

    private static Button PillButton(SceneObject parent, string name, Key label, Color fill, Color textColor, Vector2 pos)
    {
        var o = new SceneObject(name, parent);
        // Buttons placed at x = 190 and -190 span 20 to 360 and -360 to -20, leaving a gap of 40.
        // A wider pill needs new positions in the dialogs that pair two.
        o.Rect.SizeDelta = new Vector2(340, 130);
        o.Rect.AnchoredPosition = pos;
        var img = o.AddComponent<Image>();
        // The radius is half the height of 130, which makes the ends full half circles.
        img.Sprite = ShapeSprites.Rounded(340, 130, 65);
        img.Color = fill;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        Label(o, "Text", label, 50, textColor, Vector2.Zero, new Vector2(300, 110), bold: true);
        return b;
    }

    // Painted once per process; textures are never changed after painting.
    private static readonly Dictionary<(int, int, int), Lazy<Texture2D>> Cache = new();

    /// <summary>The dialogs' card sizes, whose shadows <see cref="PrewarmShadows"/> paints ahead.</summary>
    private static readonly Vector2[] DialogSizes = [new(900, 700), new(900, 640), new(860, 520)];

    /// <summary>Paints the dialogs' shadows (on a worker, before the scene is built).</summary>
    public static void PrewarmShadows() => Parallel.Invoke(ShadowJobs().ToArray());

    /// <summary>One job per dialog shadow, for a loading screen that paints side by side.</summary>
    internal static IEnumerable<Action> ShadowJobs() => DialogSizes.Select(size => (Action)(() => Shadow((int)size.X + 60, (int)size.Y + 60, 56, 30)));

    /// <summary>A soft shadow: a rounded shape whose alpha falls off over <paramref name="blur"/> pixels.</summary>
    private static Texture2D Shadow(int w, int h, int radius, int blur)
    {
        Lazy<Texture2D>? lazy;
        // The lock covers only the dictionary. Painting happens in lazy.Value outside it, so
        // different sizes can be painted side by side, while threads asking for the same size wait
        // for a single painting.
        lock (Cache)
        {
            // Radius and blur are packed into one number: 56 and 30 give -30056. Pairs stay
            // distinct as long as the radius is between 0 and 999. The stored picture's name
            // carries all four values for the same reason.
            if (!Cache.TryGetValue((w, h, -radius - blur * 1000), out lazy))
                Cache[(w, h, -radius - blur * 1000)] = lazy = new Lazy<Texture2D>(() => Art.PaintedStore.Get(Art.PaintedStore.Shapes, $"shadow{w}x{h}r{radius}b{blur}", () => new Sprite(PaintShadow(w, h, radius, blur), "shadow")).Texture);
        }
        return lazy.Value;
    }

    /// <summary>
    /// Fades inward from the texture's edge, so the whole falloff fits inside w × h and nothing is
    /// cut off at the border.
    /// </summary>
    private static Texture2D PaintShadow(int w, int h, int radius, int blur)
    {
        var tex = new Texture2D(w, h, "shadow");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The half pixel samples each pixel at its centre. The corner radius grows by half
                // the blur, here 56 + 15 = 71, because this outline lies outside the card's.
                var d = RoundedDistance(x + 0.5f, y + 0.5f, w, h, radius + blur / 2) + blur;
                // Blur is added twice in all, so this comes to minus the edge distance over 2 ×
                // blur. With a blur of 30, a is 0 at the edge, 0.5 at 30 pixels inside and 1 from
                // 60 pixels inwards.
                var a = Math.Clamp(1f - (d + blur) / (2f * blur), 0f, 1f);
                // Squaring softens the outer part of the fade: halfway in, the alpha is 0.35 ×
                // 0.25, about 0.09, against 0.35 in the middle. Pixels with a zero are not
                // written.
                if (a > 0) tex.SetPixel(x, y, new Color(0.1f, 0.05f, 0.2f, 0.35f * a * a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Signed distance to a rounded rectangle filling w × h: negative inside, zero on the outline,
    /// positive outside. For 960×760 with radius 71 the centre gives -380 and the very corner about
    /// +29.
    /// </summary>
    private static float RoundedDistance(float px, float py, int w, int h, int radius)
    {
        // Capped at half the shorter side, so the corner circles cannot overlap on a small shape.
        var r = Math.Min(radius, Math.Min(w, h) / 2);
        // Folds the four quadrants into one and measures from the inner box that holds the corner
        // centres. Where qx and qy are both positive the point lies in a corner zone and the round
        // distance applies.
        var qx = MathF.Abs(px - w / 2f) - (w / 2f - r);
        var qy = MathF.Abs(py - h / 2f) - (h / 2f - r);
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        // The square root counts outside the inner box and the Min term inside it; the other one
        // is zero in each case. Subtracting r then moves the zero line out to the rounded edge.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
