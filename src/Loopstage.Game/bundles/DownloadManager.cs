/*
 * Runs one bundle download at a time for the menu and mirrors it on the mode's button.
 * StartDownload claims the busy flag and hands the loader two callbacks: UpdateProgress while it
 * runs and OnDownloadComplete at the end. The latter frees the flag, records the outcome, tells
 * the caller and, on success, starts the glow.
 */
using System.Collections;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;

namespace Loopstage.Game.Bundles;

/// <summary>
/// The menu's bundle download: one mode at a time, driving that mode's button (ring, percentage, glow).
/// Every request hears back exactly once: a refused one (another download runs, no loader, no button) at once
/// with false, a finished one with whether its bundle arrived.
/// </summary>
public sealed class DownloadManager : Component
{
    public const float GlowSeconds = 1f;

    public bool isDownloading;
    public string? currentModeId;
    public ModeUI? currentModeUI;

    public bool CheckDownloadStatus() => isDownloading;

    public void StartDownload(string modeId, string? bundleUrl, ModeUI modeUI, Action<bool>? onComplete)
    {
        if (isDownloading)
        {
            Log.Warning("Already downloading an AssetBundle. Please wait.");
            onComplete?.Invoke(false);
            return;
        }
        var loader = AssetBundleLoader.Instance;
        if (loader == null || modeUI == null)
        {
            Log.Error($"Download of mode {modeId} refused: " + (loader == null ? "no AssetBundleLoader" : "no button given"));
            onComplete?.Invoke(false);
            return;
        }
        // Set before the routine starts, because both callbacks read the current button from these
        // fields.
        isDownloading = true;
        currentModeId = modeId;
        currentModeUI = modeUI;
        if (modeUI.progressText != null) modeUI.progressText.Content = "0%";
        if (modeUI.progressFill != null) modeUI.progressFill.fillAmount = 0;
        modeUI.circularProgress?.SetActive(true);
        SetState(modeId, ModeState.Downloading);
        StartRoutine(loader.LoadAssetBundle(modeId, bundleUrl, UpdateProgress, b => OnDownloadComplete(b, modeId, onComplete)));
    }

    public void UpdateProgress(float progress)
    {
        var ui = currentModeUI;
        if (ui == null) return;
        if (ui.progressFill != null) ui.progressFill.fillAmount = progress;
        // Rounds to a whole percent, halves to even: 0.456 shows 46% and 0.125 shows 12%.
        if (ui.progressText != null) ui.progressText.Content = (int)Math.Round(progress * 100, MidpointRounding.ToEven) + "%";
    }

    public void OnDownloadComplete(VoiceBundle? bundle, string modeId, Action<bool>? onComplete)
    {
        // Freed before onComplete is called, so the caller may start the next download from inside
        // it.
        isDownloading = false;
        // Kept in a local because such a new download replaces currentModeUI; the glow below still
        // plays on the button that finished.
        var ui = currentModeUI;
        ui?.circularProgress?.SetActive(false);
        if (bundle == null)
        {
            Log.Info("Download failed for mode " + modeId + ". Please try again.");
            NotificationPopup.Instance?.ShowPopupByKey("DownloadFailed");
            if (ui?.progressText != null) ui.progressText.Content = "Failed";
            SetState(modeId, ModeState.NotDownloaded);
            onComplete?.Invoke(false);
            return;
        }
        if (ui?.progressText != null) ui.progressText.Content = "Done!";
        Log.Info("Download complete for mode " + modeId + "!");
        // Only a mode the manager knows is recorded as downloaded; the caller hears true either
        // way.
        if (ModeManager.Instance?.modes.ContainsKey(modeId) == true) GlobalDefine.SetModeDownloaded(modeId);
        SetState(modeId, ModeState.Downloaded);
        onComplete?.Invoke(true);
        if (ui?.glowOverlay != null) StartRoutine(PlayGlowEffect(ui.glowOverlay));
    }

    /// <summary>
    /// Fades white from alpha 0.5 to 0 over GlowSeconds, so halfway through it is 0.25. The clamp
    /// keeps a long last frame from overshooting, and the overlay object is switched off at the
    /// end.
    /// </summary>
    public static IEnumerator PlayGlowEffect(Image glowOverlay)
    {
        glowOverlay.SceneObject.SetActive(true);
        var from = Color.White with { A = 0.5f };
        var to = Color.White with { A = 0f };
        var elapsed = 0f;
        glowOverlay.Color = from;
        while (elapsed < GlowSeconds)
        {
            yield return null;
            elapsed += GameClock.DeltaTime;
            glowOverlay.Color = Color.Lerp(from, to, Math.Clamp(elapsed / GlowSeconds, 0, 1));
        }
        glowOverlay.SceneObject.SetActive(false);
    }

    private static void SetState(string modeId, ModeState state)
    {
        var manager = ModeManager.Instance;
        // With no manager or an unknown mode, no state changes and the UI is not refreshed.
        if (manager == null || !manager.modes.TryGetValue(modeId, out var mode)) return;
        mode.state = state;
        manager.UpdateUI(true);
    }
}
