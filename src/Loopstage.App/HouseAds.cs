using System.Text;
using Loopstage.Content.Art;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Game.Modes;

namespace Loopstage.App;

/// <summary>
/// What the desktop house ads promote: our own modes, each with its card picture. An ad promotes a mode the player
/// can open right now (in this build, unlocked, not the stage already open), and its Play button opens that mode
/// through the loading screen, once; while it cannot, the button is not shown.
/// </summary>
public static class HouseAds
{
    private static readonly (string Mode, string Title)[] Featured =
    [
        ("Korvel", "KORVEL: seven singers, one song"),
        ("Tamber", "TAMBER: a new crew"),
        ("Nivva", "NIVVA: mix it your way"),
        ("Dovrin", "DOVRIN: go dark on the beat"),
    ];

    // The line after the mode's name, by its key in the ads' text table.
    public static readonly (string Key, string English)[] Taglines =
    [
        ("TagKorvel", "seven singers, one song"), ("TagTamber", "a new crew"), ("TagNivva", "mix it your way"),
        ("TagDovrin", "go dark on the beat"), ("TagPlayNow", "play it now"),
    ];

    /// <summary>A title as the player reads it: the mode's name as it is, its line in the chosen language.</summary>
    public static string ShownTitle(string title)
    {
        var colon = title.IndexOf(": ", StringComparison.Ordinal);
        if (colon < 0) return title;
        var line = title[(colon + 2)..];
        foreach (var (key, english) in Taglines)
            if (line == english) return title[..(colon + 2)] + Loopstage.Engine.Localization.PlayerText.Get("UI_Ads", key, english);
        return title;
    }

    // What ad number n promotes, fixed when the ad is made, so its title, card and Play button agree.
    private static readonly Dictionary<int, string> Shown = new();

    // Ad numbers start again with each run of the game in the process.
    static HouseAds() => GameEngine.OnReset(() =>
    {
        lock (Shown) { Shown.Clear(); Banners.Clear(); }
        _opening = false;
    });

    /// <summary>Paints the cards off the main thread so the first ad does not stall a frame.</summary>
    public static void Prewarm() =>
        Task.Run(() => { foreach (var (mode, _) in Featured) UiSkin.ModeCard(StartScene.CardStyleOf(mode), (int)StartScene.CardWidth, (int)StartScene.CardHeight, whole: true); });

    /// <summary>The featured modes first, then every other built-in one.</summary>
    private static IEnumerable<string> Candidates() =>
        Featured.Select(f => f.Mode).Concat(GlobalDefine.DefaultModes.Where(m => GlobalDefine.PreDownloadedModes.Contains(m) && m != GlobalDefine.CustomModeId))
            .Distinct().Where(m => GlobalDefine.ModeSceneMapping.ContainsKey(m));

    /// <summary>
    /// The mode ad number <paramref name="index"/> promotes: one that opens now when there is one. A banner, which
    /// the player taps by choice, may instead promote a mode still locked behind its rewarded ad.
    /// </summary>
    public static string ModeFor(int index)
    {
        lock (Shown)
        {
            if (Shown.TryGetValue(index, out var known)) return known;
            var all = Candidates().ToList();
            if (all.Count == 0) return GlobalDefine.DefaultModes[0];
            var banner = Banners.Contains(index);
            string? pick = null;
            for (var k = 0; k < all.Count && pick == null; k++)
                if (OpensNow(all[(index + k) % all.Count])) pick = all[(index + k) % all.Count];
            for (var k = 0; k < all.Count && pick == null && banner; k++)
                if (Openable(all[(index + k) % all.Count])) pick = all[(index + k) % all.Count];
            pick ??= all[index % all.Count];
            Shown[index] = pick;
            return pick;
        }
    }

    // The ad numbers that are banners.
    private static readonly HashSet<int> Banners = new();

    /// <summary>In this build, with nothing to download, and not the scene on screen.</summary>
    private static bool Openable(string mode) =>
        GlobalDefine.ModeSceneMapping.TryGetValue(mode, out var scene) && GlobalDefine.PreDownloadedModes.Contains(mode) &&
        GameEngine.Scenes.Has(scene) && GameEngine.Scenes.ActiveScene?.BuildIndex != scene;

    /// <summary>Opens at once, without a download or a rewarded ad, and is not the scene on screen.</summary>
    public static bool CanPlay(string mode) => OpensNow(mode);

    private static bool OpensNow(string mode)
    {
        if (!Openable(mode)) return false;
        if (ModeManager.Instance is { IsDestroyed: false } menu && menu.modes.TryGetValue(mode, out var data)) return data.isUnlocked;
        return Unlocked(mode);
    }

    private static bool Unlocked(string mode) =>
        GlobalDefine.IsVersionOutdated() || PreferenceStore.GetInt("ModeUnlocked_" + mode, 0) == 1 ||
        Array.IndexOf(GlobalDefine.DefaultUnlockedMode, mode) >= 0 || ModeManager.GetRemoteBool("Mode_" + mode + "_Unlocked", false);

    // A banner's Play waits out a loading screen (it would promote what is loading); a full-screen ad shown in the
    // loading's ad step opens its mode once the load is done.
    private static bool CanPlay(int index, string mode) =>
        Banners.Contains(index) ? Openable(mode) && Loading.Instance is not { IsDestroyed: false, isLoading: true } : OpensNow(mode);

    public static bool CanPlay(int index) => CanPlay(index, ModeFor(index));

    /// <summary>The banner's picture: a mode other than the one on screen, locked or not.</summary>
    public static (string Title, Texture2D Card) BannerFor(int index)
    {
        lock (Shown) Banners.Add(index);
        return For(index);
    }

    public static (string Title, Texture2D Card) For(int index)
    {
        var mode = ModeFor(index);
        var title = Featured.FirstOrDefault(p => p.Mode == mode).Title ?? Spaced(mode) + ": play it now";
        // The featured cards are painted whole ahead of time for the ad's large picture; any other is the menu's.
        var whole = Featured.Any(f => f.Mode == mode);
        return (title, UiSkin.ModeCard(StartScene.CardStyleOf(mode), (int)StartScene.CardWidth, (int)StartScene.CardHeight, whole).Texture);
    }

    /// <summary>"DovrinRemix" → "DOVRIN REMIX".</summary>
    private static string Spaced(string mode)
    {
        var b = new StringBuilder();
        for (var i = 0; i < mode.Length; i++)
        {
            if (i > 0 && char.IsUpper(mode[i])) b.Append(' ');
            b.Append(char.ToUpperInvariant(mode[i]));
        }
        return b.ToString();
    }

    /// <summary>
    /// The ad's Play button: opens the promoted mode through the loading screen. When the loading screen is still
    /// busy (the ad came in its advertisement step), the mode opens as soon as it is done. A locked mode (a banner's)
    /// is unlocked first by its rewarded ad, as a tap on its card would; the menu's own tap does that there.
    /// </summary>
    public static void Play(int index)
    {
        var mode = ModeFor(index);
        if (!CanPlay(index, mode))
        {
            Log.Info($"House ad: {mode} cannot be opened now.");
            return;
        }
        if (_opening) return;
        var onMenu = ModeManager.Instance is { IsDestroyed: false } menu && menu.modes.ContainsKey(mode);
        if (OpensNow(mode) || onMenu)
        {
            Open(mode, index);
            return;
        }
        Log.Info($"House ad: {mode} is locked; its rewarded ad unlocks it.");
        _opening = true;
        Game.Services.NimbrelSDK.Instance.ShowRewarded(mode, earned =>
        {
            _opening = false;
            if (!earned) { Log.Info($"House ad: {mode} stays locked."); return; }
            PreferenceStore.SetInt("ModeUnlocked_" + mode, 1);
            PreferenceStore.Save();
            Open(mode, index);
        });
    }

    // A Play pressed again before the first one's scene has come opens nothing more.
    private static bool _opening;

    private static void Open(string mode, int index)
    {
        Log.Info($"House ad: opening {mode}.");
        _opening = true;
        var opener = new SceneObject("HouseAdPlay");
        SceneObject.DontDestroyOnLoad(opener);
        var open = opener.AddComponent<PendingOpen>();
        open.Mode = mode;
        open.Index = index;
    }

    /// <summary>
    /// Waits for the loading screen to be free, then opens the mode once; it stays until that scene has come (or the
    /// open plainly did not start), so a second Play meanwhile opens nothing more.
    /// </summary>
    private sealed class PendingOpen : Component
    {
        public string Mode = "";
        public int Index;
        private float _waited;
        private bool _issued;

        protected override void Update()
        {
            var loading = Loading.Instance is { IsDestroyed: false } l ? l : null;
            var busy = loading is { isLoading: true };
            _waited += Engine.Time.GameClock.UnscaledDeltaTime;
            if (_issued)
            {
                var arrived = GameEngine.Scenes.ActiveScene?.BuildIndex == GlobalDefine.ModeSceneMapping[Mode];
                if (arrived || (!busy && _waited > 1) || _waited > 30) Done();
                return;
            }
            if (busy && _waited < 30) return;
            if (!CanPlay(Index, Mode)) { Log.Info($"House ad: {Mode} can no longer be opened."); Done(); return; }
            var scene = GlobalDefine.ModeSceneMapping[Mode];
            _issued = true;
            _waited = 0;
            if (ModeManager.Instance is { IsDestroyed: false } menu && menu.modes.ContainsKey(Mode)) menu.OnModeButtonClicked(Mode);
            else if (loading != null) loading.ShowLoading(scene, 0, 1, 1);
            else GameEngine.Scenes.LoadAsync(scene);
        }

        private void Done()
        {
            _opening = false;
            SceneObject.Destroy(SceneObject);
        }
    }
}
