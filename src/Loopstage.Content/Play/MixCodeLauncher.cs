/*
 * Takes a mix code from the clipboard or StartupCode and opens the mode it belongs to. Play
 * decodes the text, hands custom codes to MixCodes.OpenCustom, and for the rest leaves the code in
 * MixPlayer.Pending before clicking the mode's menu button. If the mode is not downloaded yet,
 * Update watches its state and clicks again once it is in.
 */
using Loopstage.Content.Localization;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Play;

public sealed class MixCodeLauncher : Component
{
    /// <summary>
    /// The static code outlives any one component, so a reset clears it; otherwise an unplayed code
    /// would start after the reset.
    /// </summary>
    static MixCodeLauncher() => GameEngine.OnReset(() => StartupCode = null);

    /// <summary>A code given on the command line, played once the menu is ready.</summary>
    public static string? StartupCode { get; set; }

    public ModeManager? menu;
    /// <summary>
    /// Null means no download is awaited; _waitingCode is read only while this is set.
    /// </summary>
    private string? _waitingFor;
    private MixCode? _waitingCode;

    public void PlayFromClipboard()
    {
        var text = Application.ClipboardReader?.Invoke();
        if (string.IsNullOrWhiteSpace(text))
        {
            Notice(PlayerText.Get(UiTexts.StageTable, "PasteFirst", "Copy a mix code (or a saved take's path) first, then press Play a mix code."));
            return;
        }
        Play(text);
    }

    /// <summary>Plays a code (or a take's path); false, with one notice, when it cannot be played.</summary>
    public bool Play(string text)
    {
        var code = MixCodes.Decode(MixCodes.CodeFrom(text), out var error);
        if (code is { Custom: true }) return MixCodes.OpenCustom(code);
        if (code == null || MixCodes.ModeKey(code.Mode) is not { } key)
        {
            Log.Warning("Mix code refused: " + error);
            Notice(error != null ? MixCodeErrors.Show(error) : PlayerText.Get(UiTexts.StageTable, "MixCodeUnplayable", "This mix code cannot be played."));
            return false;
        }
        if (menu == null || !menu.modes.TryGetValue(key, out var mode))
        {
            Notice(PlayerText.Get(UiTexts.StageTable, "MixCodeNoMode", "This mix code's mode is not on the menu."));
            return false;
        }
        Log.Info($"Mix code for {key}: opening it.");
        MixPlayer.Pending = code;
        if (mode.state is ModeState.NotDownloaded or ModeState.Downloading)
        {
            // The pack comes first, with its ring on the card; the mode opens when it is in.
            _waitingFor = key;
            _waitingCode = code;
            if (menu.scrollRect != null && menu.scrollRect.Content?.Owner.FindChild("Mode_" + key) is { } card) menu.scrollRect.ScrollIntoView(card);
        }
        // For a mode not yet downloaded, this click must move its state on before the next Update,
        // which takes NotDownloaded for a failed fetch and drops the code.
        menu.OnModeButtonClicked(key);
        return true;
    }

    private static void Notice(string message) => NotificationPopup.Instance?.ShowPopup(message);

    protected override void Update()
    {
        if (StartupCode is { } startup && SceneObject.Find("MenuReady") is { ActiveInHierarchy: true })
        {
            // Cleared before playing, so a refused code is not tried again on every update.
            StartupCode = null;
            Play(startup);
        }
        if (_waitingFor == null || menu == null || !menu.modes.TryGetValue(_waitingFor, out var mode)) return;
        if (mode.state == ModeState.Downloaded)
        {
            var key = _waitingFor;
            // Pending is shared and may have changed during the download, so the awaited code is
            // put back before the click.
            MixPlayer.Pending = _waitingCode;
            _waitingFor = null;
            menu.OnModeButtonClicked(key);
        }
        else if (mode.state == ModeState.NotDownloaded)
        {
            // The fetch failed (the menu said so): nothing opens.
            _waitingFor = null;
            MixPlayer.Pending = null;
        }
    }
}
