/*
 * Plays the part of the game's ad SDK with house ads drawn on the window overlay. The constructor
 * maps call names to handlers; show and hide are passed through OnMain, while initialize and
 * isReady run on the calling thread. initialize has to come first, because it reads the providers
 * and starts the load clock that Show and IsReady consult. Show then refuses, grants or displays a
 * full-screen ad, and its outcome goes back through Closed; banners take a shorter path without
 * load times or a closing answer. Each displayed ad also reports one made-up revenue value in the
 * format of its configured provider.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loopstage.DesktopServices.Ui;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Time;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>How one full-screen kind behaves in the window.</summary>
public sealed record AdKindRules(string Kind, float ClosableAfter, float RewardAfter, string AdTypeName);

/// <summary>
/// House ads in the window. Each full-screen kind loads 1 s after start-up and again 1 s after each ad
/// closes; every show answers exactly one "OnAdClosed". Ad-free (<see cref="AdsMode.None"/>), no ad is ever
/// shown and every rewarded request is granted at once.
/// </summary>
public sealed class AdService : ServiceObject
{
    public const float LoadSeconds = 1f;
    public const float InstantCloseSeconds = 0.1f;

    /// <summary>
    /// The keys are the kind names accepted by show, and Initialize gives each of them a load time.
    /// A positive RewardAfter also marks the kinds that Show grants without an ad in ad-free mode;
    /// the -1 kinds are refused there with "no fill".
    /// </summary>
    public static readonly IReadOnlyDictionary<string, AdKindRules> FullScreenKinds = new Dictionary<string, AdKindRules>
    {
        ["interstitial"] = new("interstitial", 3f, -1f, "INTER"),
        ["rewarded"] = new("rewarded", 0f, 5f, "REWARDED"),
        ["rewarded_interstitial"] = new("rewarded_interstitial", 0f, 5f, "REWARDED_INTER"),
        ["app_open"] = new("app_open", 0f, -1f, "APPOPEN"),
    };

    private readonly PluginContext _ctx;
    /// <summary>
    /// Unscaled clock time from which a kind counts as loaded. A kind has no entry before
    /// initialize, and holds double.MaxValue from the moment it is shown until it closes.
    /// </summary>
    private readonly Dictionary<string, double> _readyAt = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by configuration names such as "appOpen", not by ad kinds such as "app_open"; go
    /// through ConfigKey to look something up. The same holds for _zones.
    /// </summary>
    private readonly Dictionary<string, string> _providers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _zones = new(StringComparer.Ordinal);
    /// <summary>
    /// The fixed seed makes the revenue jitter follow the same sequence in each run. Random is not
    /// thread-safe, so it is drawn from under _gate.
    /// </summary>
    private readonly Random _random = new(7);
    // Calls may come from any thread, the overlay's close from the main one: the load times, the
    // configuration and the counters are read and written under this lock.
    private readonly object _gate = new();
    private bool _initialized;
    /// <summary>
    /// Counts artworks picked, not ads closed: PickArt takes the current value as its index and
    /// then raises it, for banners too.
    /// </summary>
    private int _shown;

    public AdService(PluginContext ctx)
    {
        _ctx = ctx;
        On("initialize", a => Initialize(a.Text(0)));
        On("isOnline", true, _ => Application.InternetReachability != NetworkReachability.NotReachable);
        On("isReady", false, a => IsReady(a.Text(0)));
        On("show", a =>
        {
            var (kind, placement) = (a.Text(0), a.Count > 1 ? a.Text(1) : "");
            // Banners run under a name of their own, so a failing banner does not trigger the
            // OnAdClosed answer registered for "show" below.
            ctx.OnMain(() => Guarded(kind is "banner_top" or "banner_bottom" ? "showBanner" : "show", () => Show(kind, placement)));
        });
        AnswerOnFailure(ctx, "initialize", "OnAdInitialized", "");
        AnswerOnFailure(ctx, "show", "OnAdClosed", "{\"displayed\":\"false\",\"reward_earned\":\"false\"}");
        On("hide", a =>
        {
            var kind = a.Count > 0 ? a.Text(0) : "banner";
            ctx.OnMain(() => Hide(kind));
        });
        On("setAdMobSsvCustomData", a => Log.Info($"{LogTag} SSV custom data for {a.Text(0)}: {a.Text(1)}"));
        On("setLevelPlayRewardedServerParameters", a => Log.Info($"{LogTag} LevelPlay server parameters {a.Text(0)} (clear previous: {a.Bool(1)})"));
        On("getAndroidAdId", "", _ => AdvertisingId);
        On("showAdMobDebugger", _ => Log.Info($"{LogTag} AdMob debugger is not available on desktop."));
        On("showMaxDebugger", _ => Log.Info($"{LogTag} AppLovin MAX debugger is not available on desktop."));
        On("showLevelPlayDebugger", _ => Log.Info($"{LogTag} LevelPlay debugger is not available on desktop."));
    }

    protected override string LogTag => "[NimbrelDesktop] [Ad]";

    /// <summary>
    /// Peek may return null when there is no overlay; that counts as nothing showing.
    /// </summary>
    public bool IsShowing => ServicesOverlay.Peek(_ctx)?.IsAdShowing == true;

    private string AdvertisingId
    {
        get
        {
            // 16 random bytes give 32 hex digits, exactly what the "N" format needs. Padding and
            // cutting keep a stored id of another length parseable: 30 digits get two zeros, 40
            // lose the last eight. The id is stored, so it stays the same between runs.
            var hex = _ctx.State.GetOrCreate("installId", () => PluginState.RandomHex(16));
            return Guid.ParseExact(hex.PadRight(32, '0')[..32], "N").ToString();
        }
    }

    private void Initialize(string json)
    {
        lock (_gate)
        {
            // A repeated call leaves configuration and load times alone and sends no second
            // OnAdInitialized.
            if (_initialized)
            {
                Log.Warning($"{LogTag} initialize called again; ignored.");
                return;
            }
            _initialized = true;
            ReadConfiguration(json);
            var now = GameClock.UnscaledTime;
            // Initialized at 12.0 s, each full-screen kind becomes ready at 13.0 s.
            foreach (var kind in FullScreenKinds.Keys) _readyAt[kind] = now + LoadSeconds;
        }
        Log.Info($"{LogTag} Initialized in {_ctx.Options.Ads} mode.");
        _ctx.AnswerLater("OnAdInitialized", () => "");
    }

    private void ReadConfiguration(string json)
    {
        try
        {
            // Thrown to reach the catch below, so valid JSON of the wrong shape is treated like
            // malformed text. The dictionaries then stay empty and ReportImpression falls back to
            // its own defaults.
            if (JsonNode.Parse(json) is not JsonObject o) throw new JsonException("not an object");
            foreach (var kind in new[] { "banner", "interstitial", "rewarded", "rewardedInterstitial", "appOpen" })
            {
                _providers[kind] = Str(o[kind + "Provider"]) ?? "admob";
                _zones[kind] = Str(o[kind + "ZoneId"]) ?? "";
            }
        }
        catch (JsonException ex)
        {
            Log.Warning($"{LogTag} Ad configuration unreadable ({ex.Message}); house ads use AdMob defaults.");
        }

        // A missing member or one that is not text gives null, which lets the caller's default
        // apply.
        static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    /// <summary>
    /// Translates an ad kind into the prefix used in the configuration, so both banner positions
    /// share one provider and zone.
    /// </summary>
    private static string ConfigKey(string kind) => kind switch
    {
        "rewarded_interstitial" => "rewardedInterstitial",
        "app_open" => "appOpen",
        "banner_top" or "banner_bottom" => "banner",
        _ => kind,
    };

    private bool IsReady(string kind)
    {
        // Banner and unknown kinds have no entry in _readyAt, so they are never reported as ready.
        lock (_gate)
            return _initialized && _ctx.Options.Ads != AdsMode.None && !IsShowing &&
                   _readyAt.TryGetValue(kind, out var at) && GameClock.UnscaledTime >= at;
    }

    private void Show(string kind, string placement)
    {
        _ctx.AssertMainThread();
        if (kind is "banner_top" or "banner_bottom")
        {
            ShowBanner(kind == "banner_top", placement);
            return;
        }
        // An unknown kind is still answered, so a game waiting for OnAdClosed can go on.
        if (!FullScreenKinds.TryGetValue(kind, out var rules))
        {
            Log.Warning($"{LogTag} Unknown ad kind '{kind}'; nothing shown.");
            Closed(false, false);
            return;
        }
        bool ready;
        lock (_gate) ready = _initialized;
        // Comes before the refusals below: in ad-free mode these would turn a rewarded request
        // into "no fill". It still requires initialize to have run.
        if (ready && _ctx.Options.Ads == AdsMode.None && rules.RewardAfter > 0)
        {
            // The ad-free desktop: what an ad would unlock is given straight away.
            Log.Info($"{LogTag} Ad-free: {kind} at '{placement}' granted at once, no ad shown.");
            Closed(true, true);
            return;
        }
        // The first reason that applies wins. IsReady would also be false for the earlier reasons,
        // so it is asked last to keep the logged reason exact.
        var why = !ready ? "not initialized"
            : _ctx.Options.Ads == AdsMode.None ? "no fill"
            : IsShowing ? "another ad is showing"
            : !IsReady(kind) ? "not loaded yet"
            : null;
        if (why != null)
        {
            Log.Info($"{LogTag} {kind} at '{placement}' not shown: {why}.");
            Closed(false, false);
            return;
        }
        // Marks the kind as used up before the overlay takes over. The close callback replaces
        // this with a real time: closed at 40.0 s, it is ready again at 41.0 s.
        lock (_gate) _readyAt[kind] = double.MaxValue;
        var art = PickArt();
        var auto = _ctx.Options.Ads == AdsMode.Instant ? InstantCloseSeconds : -1f;
        Log.Info($"{LogTag} Showing {kind} at '{placement}': {art.Title} (clock {GameClock.UnscaledTime.ToString("0.0", CultureInfo.InvariantCulture)} s)");
        _ctx.Overlay.ShowFullScreenAd(rules, art, auto, earned =>
        {
            lock (_gate) _readyAt[kind] = GameClock.UnscaledTime + LoadSeconds;
            Log.Info($"{LogTag} {kind} closed, reward earned: {earned}.");
            Closed(true, earned);
        });
        // Revenue is reported when the ad goes up, without waiting for it to close or for a
        // reward.
        ReportImpression(kind, rules.AdTypeName, placement);
    }

    /// <summary>
    /// Both flags are sent as the texts "true" and "false", not as JSON booleans, in the same shape
    /// as the failure answer registered in the constructor.
    /// </summary>
    private void Closed(bool displayed, bool earned) =>
        _ctx.Answer("OnAdClosed", $"{{\"displayed\":\"{(displayed ? "true" : "false")}\",\"reward_earned\":\"{(earned ? "true" : "false")}\"}}");

    /// <summary>
    /// A refused banner is only logged; unlike a full-screen kind it sends no answer to the game.
    /// </summary>
    private void ShowBanner(bool top, string placement)
    {
        _ctx.AssertMainThread();
        bool initialized;
        lock (_gate) initialized = _initialized;
        if (!initialized || _ctx.Options.Ads == AdsMode.None)
        {
            Log.Info($"{LogTag} Banner at '{placement}' not shown: {(!initialized ? "not initialized" : "no fill")}.");
            return;
        }
        // The overlay gets the first artwork and a delegate for further ones. Each call of that
        // delegate uses up another index, but only this one impression is reported.
        _ctx.Overlay.ShowBanner(top, PickArt(banner: true), () => PickArt(banner: true));
        ReportImpression(top ? "banner_top" : "banner_bottom", "BANNER", placement);
    }

    private void Hide(string kind)
    {
        _ctx.AssertMainThread();
        if (kind != "banner") Log.Warning($"{LogTag} hide '{kind}': only banners can be hidden.");
        // Uses Peek rather than Overlay, so hiding does not create an overlay just to find no
        // banner.
        ServicesOverlay.Peek(_ctx)?.HideBanner();
    }

    private AdArtwork PickArt(bool banner = false)
    {
        int index;
        lock (_gate) index = _shown++;
        // Banners prefer their own art source and fall back to the general one; with neither set,
        // a painted card is used.
        if ((banner ? _ctx.Options.BannerArt ?? _ctx.Options.AdArt : _ctx.Options.AdArt) is { } art)
        {
            try
            {
                var (title, card) = art(index);
                var play = _ctx.Options.AdPlay;
                var canPlay = _ctx.Options.AdCanPlay;
                // The play delegates capture this index, so they stay tied to this artwork after
                // later picks have moved the counter on.
                return new AdArtwork(title, card, index)
                {
                    OnPlay = play == null ? null : () => play(index),
                    CanPlay = canPlay == null ? null : () => canPlay(index),
                };
            }
            catch (Exception ex)
            {
                Log.Warning($"{LogTag} Ad art {index} unavailable ({ex.Message}); using a painted card.");
            }
        }
        var titles = AdArtwork.HouseTitles;
        // The titles repeat in a cycle: with five titles, index 7 would take the one at position
        // 2. The null card goes with a title-only artwork.
        return new AdArtwork(titles[index % titles.Length], null, index);
    }

    /// <summary>A paid impression as the provider of that kind reports it, with house-ad sized values.</summary>
    private void ReportImpression(string kind, string adType, string placement)
    {
        var key = ConfigKey(kind);
        string provider, zone;
        double jitter;
        int shown;
        lock (_gate)
        {
            provider = _providers.GetValueOrDefault(key, "admob");
            zone = _zones.GetValueOrDefault(key, "");
            jitter = _random.NextDouble();
            shown = _shown;
        }
        // The jitter lies in [0, 1), so the factor runs from 0.7 to just under 1.3. A rewarded ad
        // is thus worth 0.0084 to 0.0156 dollars, and an interstitial with jitter 0.5 exactly its
        // base of 0.006.
        var usd = kind switch
        {
            "rewarded" or "rewarded_interstitial" => 0.012,
            "interstitial" => 0.006,
            "app_open" => 0.004,
            _ => 0.0004,
        } * (0.7 + 0.6 * jitter);
        // PickArt has already raised the counter, so the artwork picked last has the index one
        // below it.
        var creative = "house-" + (shown - 1).ToString(CultureInfo.InvariantCulture);
        JsonObject payload;
        string callback;
        switch (provider)
        {
            case "applovin":
                callback = "OnAppLovinMaxImpressionRevenue";
                payload = new JsonObject
                {
                    ["adUnitId"] = zone, ["adType"] = adType, ["networkName"] = "Loopstage House",
                    ["country"] = "US", ["placement"] = placement, ["creativeId"] = creative,
                    ["revenue"] = Math.Round(usd, 6), ["appLovinSdkVersion"] = "desktop", ["precision"] = "estimated",
                };
                break;
            case "levelplay":
                callback = "OnLevelPlayImpressionRevenue";
                payload = new JsonObject
                {
                    ["adUnitId"] = zone, ["adType"] = adType, ["networkName"] = "Loopstage House",
                    ["country"] = "US", ["placement"] = placement, ["creativeId"] = creative,
                    ["revenue"] = Math.Round(usd, 6), ["precision"] = "estimated", ["allData"] = "",
                    ["ironSourceSdkVersion"] = "desktop",
                };
                break;
            // Any provider name other than the two above is reported in the AdMob form. Its
            // revenue is a whole number of millionths of a dollar, so 0.006 becomes 6000, whereas
            // the other two send dollars rounded to six decimals.
            default:
                callback = "OnAdMobImpressionRevenue";
                payload = new JsonObject
                {
                    ["adUnitId"] = zone, ["adType"] = adType, ["currencyCode"] = "USD",
                    ["precision"] = 1, ["networkName"] = "Loopstage House",
                    ["revenue"] = (long)Math.Round(usd * 1_000_000), ["adMobSdkVersion"] = "desktop",
                    ["responseId"] = Guid.NewGuid().ToString("N"),
                };
                break;
        }
        _ctx.Answer(callback, payload.ToJsonString());
    }
}
