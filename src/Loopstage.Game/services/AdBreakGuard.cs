using Loopstage.Engine.Objects;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Services;

/// <summary>
/// What keeps an ad off the screen for now: a take being recorded or armed, a mix code playing, an icon held in
/// a drag, the dark transition under way, a scene change, or the spacing between full-screen ads.
/// </summary>
public static class AdBreakGuard
{
    /// <summary>Why the stage cannot be interrupted now, or null.</summary>
    public static string? StageBusy()
    {
        foreach (var r in SceneObject.FindObjectsOfType<StageRecorder>())
            if (r.State != StageRecorder.RecordState.Idle) return r.State == StageRecorder.RecordState.Armed ? "a take is armed" : "a take is recording";
        foreach (var d in SceneObject.FindObjectsOfType<Drag>())
            if (d.isDragging) return "an icon is being dragged";
        foreach (var t in SceneObject.FindObjectsOfType<ThemeTransition>())
            if (IsRunning(t)) return "the dark transition is running";
        if (Loading.Instance is { IsDestroyed: false, isLoading: true }) return "the loading screen is up";
        // A played-back mix is heard through as a take is; the break waits for the stage to be the player's.
        if (MixPlayer.AnyToPlay) return "a mix code is playing";
        return null;
    }

    /// <summary>Why an ad break may not start now, or null.</summary>
    public static string? AdBreakRefusal() => StageBusy() ?? AdCap.Refusal();

    /// <summary>From the request until its cover has faded away again.</summary>
    public static bool IsRunning(ThemeTransition t) =>
        t.isTransitioning || (t.fadeImage is { IsDestroyed: false } cover && cover.SceneObject.ActiveInHierarchy);

    /// <summary>A take is armed or recording on the open stage.</summary>
    public static bool TakeBusy() => SceneObject.FindObjectsOfType<StageRecorder>().Any(r => r.State != StageRecorder.RecordState.Idle);
}
