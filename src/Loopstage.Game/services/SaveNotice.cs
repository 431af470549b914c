using Loopstage.Engine;
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Services;

/// <summary>
/// Tells the player once a run, on screen, that progress cannot be saved (the data folder is not writable): as
/// a notice on the menu, once nothing covers it (the loading screen, a full-screen ad).
/// </summary>
public sealed class SaveNotice : Component
{
    public const string MessageKey = "ProgressNotSaved";

    /// <summary>Set by the host when the data folder turned out not to be writable; cleared once the notice is shown.</summary>
    public static bool Pending { get; set; }
    static SaveNotice() => GameEngine.OnReset(() => Pending = false);

    protected override void Update()
    {
        if (!Pending) return;
        if (Loading.Instance is { IsDestroyed: false, isLoading: true }) return;
        // A full-screen ad stops the game's clock: the notice waits until it has gone, or nobody would see it.
        if (Engine.Time.GameClock.TimeScale == 0) return;
        if (NotificationPopup.Instance is not { IsDestroyed: false } popup || popup.IsShown) return;
        Pending = false;
        popup.ShowPopupByKey(MessageKey);
    }
}
