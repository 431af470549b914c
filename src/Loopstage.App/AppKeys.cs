using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;

namespace Loopstage.App;

/// <summary>
/// Keys every screen shares, like a phone's back button: Escape leaves a stage for the start scene, and on the
/// start scene it quits. Lives on a persistent object, so both hosts and scripts ("key Escape") get it.
/// </summary>
public sealed class AppKeys : Component
{
    public const string MusicKey = "MusicEnabled", SoundFxKey = "SoundFxEnabled";

    protected override void Update()
    {
        if (Input.GetKeyDown("M")) ToggleMute();
        if (Input.GetKeyDown("F11"))
        {
            if (Application.FullscreenToggler is { } toggle) toggle();
            else Log.Info("Fullscreen needs a window.");
        }
        if (!Input.GetKeyDown("Escape")) return;
        // An open ad, dialog, popup or panel closes first, as a phone's back press would; only the topmost.
        if (BackPress.Offer()) return;
        var scene = GameEngine.Scenes.ActiveScene;
        if (scene == null || scene.BuildIndex == 0)
        {
            Application.Quit(0);
            return;
        }
        GoHome();
    }

    /// <summary>
    /// M: everything silent, or everything back. The mute lasts to the next run, the settings popup says so while
    /// it holds, and the music and sound switches keep their own state under it.
    /// </summary>
    public static void ToggleMute()
    {
        var muted = !Game.Shell.MenuSettings.AllMuted;
        Game.Shell.MenuSettings.SetAllMuted(muted);
        Log.Info(muted ? "Sound muted (M)." : "Sound on (M).");
    }

    /// <summary>Back to the start scene through the loading overlay, or directly when a run started past the start scene has none.</summary>
    public static void GoHome()
    {
        var loading = Loading.Instance;
        if (loading != null && !loading.IsDestroyed) loading.ShowLoading(0, 0, 1, 1);
        else GameEngine.Scenes.Load(0);
    }
}
