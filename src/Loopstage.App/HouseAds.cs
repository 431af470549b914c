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

    // What ad number n promotes, fixed when the ad is made, so its title, card and Play button agree.
    private static readonly Dictionary<int, string> Shown = new();

    /// <summary>Paints the cards off the main thread so the first ad does not stall a frame.</summary>
    public static void Prewarm() =>
        Task.Run(() => { foreach (var (mode, _) in Featured) UiSkin.ModeCard(StartScene.CardStyleOf(mode), (int)StartScene.CardWidth, (int)StartScene.CardHeight); });

    /// <summary>The featured modes first, then every other built-in one.</summary>
    private static IEnumerable<string> Candidates() =>
        Featured.Select(f => f.Mode).Concat(GlobalDefine.DefaultModes.Where(m => GlobalDefine.PreDownloadedModes.Contains(m) && m != GlobalDefine.CustomModeId))
            .Distinct().Where(m => GlobalDefine.ModeSceneMapping.ContainsKey(m));

    /// <summary>The mode ad number <paramref name="index"/> promotes: one that opens now when there is one.</summary>
    public static string ModeFor(int index)
    {
        lock (Shown)
        {
            if (Shown.TryGetValue(index, out var known)) return known;
            var all = Candidates().ToList();
            if (all.Count == 0) return GlobalDefine.DefaultModes[0];
            string? pick = null;
            for (var k = 0; k < all.Count && pick == null; k++)
            {
                var mode = all[(index + k) % all.Count];
                if (CanPlay(mode)) pick = mode;
            }
            pick ??= all[index % all.Count];
            Shown[index] = pick;
            return pick;
        }
    }

    /// <summary>Opens at once, without a download or a rewarded ad, and is not the scene on screen.</summary>
    public static bool CanPlay(string mode)
    {
        if (!GlobalDefine.ModeSceneMapping.TryGetValue(mode, out var scene) || !GlobalDefine.PreDownloadedModes.Contains(mode) || !GameEngine.Scenes.Has(scene))
            return false;
        if (GameEngine.Scenes.ActiveScene?.BuildIndex == scene) return false;
        if (ModeManager.Instance is { IsDestroyed: false } menu && menu.modes.TryGetValue(mode, out var data)) return data.isUnlocked;
        return GlobalDefine.IsVersionOutdated() || PreferenceStore.GetInt("ModeUnlocked_" + mode, 0) == 1 ||
               Array.IndexOf(GlobalDefine.DefaultUnlockedMode, mode) >= 0 || ModeManager.GetRemoteBool("Mode_" + mode + "_Unlocked", false);
    }

    public static bool CanPlay(int index) => CanPlay(ModeFor(index));

    public static (string Title, Texture2D Card) For(int index)
    {
        var mode = ModeFor(index);
        var title = Featured.FirstOrDefault(p => p.Mode == mode).Title ?? Spaced(mode) + ": play it now";
        return (title, UiSkin.ModeCard(StartScene.CardStyleOf(mode), (int)StartScene.CardWidth, (int)StartScene.CardHeight).Texture);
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
    /// busy (the ad came in its advertisement step), the mode opens as soon as it is done.
    /// </summary>
    public static void Play(int index)
    {
        var mode = ModeFor(index);
        if (!CanPlay(mode))
        {
            Log.Info($"House ad: {mode} cannot be opened now.");
            return;
        }
        Log.Info($"House ad: opening {mode}.");
        var opener = new SceneObject("HouseAdPlay");
        SceneObject.DontDestroyOnLoad(opener);
        opener.AddComponent<PendingOpen>().Mode = mode;
    }

    /// <summary>Waits for the loading screen to be free, then opens the mode once and goes away.</summary>
    private sealed class PendingOpen : Component
    {
        public string Mode = "";
        private float _waited;

        protected override void Update()
        {
            var loading = Loading.Instance is { IsDestroyed: false } l ? l : null;
            if (loading is { isLoading: true } && (_waited += Engine.Time.GameClock.UnscaledDeltaTime) < 30) return;
            SceneObject.Destroy(SceneObject);
            if (!CanPlay(Mode)) { Log.Info($"House ad: {Mode} can no longer be opened."); return; }
            var scene = GlobalDefine.ModeSceneMapping[Mode];
            if (ModeManager.Instance is { IsDestroyed: false } menu && menu.modes.ContainsKey(Mode)) menu.OnModeButtonClicked(Mode);
            else if (loading != null) loading.ShowLoading(scene, 0, 1, 1);
            else GameEngine.Scenes.LoadAsync(scene);
        }
    }
}
