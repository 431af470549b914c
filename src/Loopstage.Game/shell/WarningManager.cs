/*
 * Covers a scene with a warning until the player accepts it there. Start looks for a stored key
 * made from the prefix and the active scene's name, and either hides the canvas or shows it and
 * wires the buttons. Continue stores that key and fades the canvas out; GoBack stores nothing, so
 * the warning returns on the next visit.
 */
using Loopstage.Engine;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Shell;

/// <summary>A content warning the first time the player enters a scene, with a way back to the menu.</summary>
public sealed class WarningManager : Component
{
    public const string WarningKeyPrefix = "WarningMode_";

    /// <summary>The styles whose stages open with the warning: the ones whose dark look turns frightening.</summary>
    public static readonly GameType[] WarnedStyles = StyleRulesTable.Styles.Where(s => s.Warned).Select(s => s.Type).ToArray();

    public CanvasGroup? warningCanvas;
    public Button? backButton;
    public Button? continueButton;
    public float fadeDuration = 1f;
    public string modeName = "";

    protected override void Start()
    {
        // Replaces any preset value; Continue builds its key from the same field, so both must see
        // the same name.
        modeName = GameEngine.Scenes.ActiveScene?.Name ?? "";
        var warning = warningCanvas?.SceneObject;
        // Only the key's presence counts; its value is not read.
        if (PreferenceStore.HasKey(WarningKeyPrefix + modeName))
        {
            warning?.SetActive(false);
            return;
        }
        warning?.SetActive(true);
        SetupButtons();
    }

    public void SetupButtons()
    {
        // Cleared first so that a repeated call cannot make one tap run a handler twice.
        backButton?.OnClick.RemoveAllListeners();
        continueButton?.OnClick.RemoveAllListeners();
        backButton?.OnClick.AddListener(GoBack);
        continueButton?.OnClick.AddListener(Continue);
    }

    public void GoBack()
    {
        SoundFxController.Instance?.PlayClick();
        NimbrelSDK.Instance.TrackWarningHorrorBackButtonPressed();
        if (Loading.Instance is { IsDestroyed: false } loading) loading.ShowLoading(0, 0, 1, 1);
        else GameEngine.Scenes.LoadAsync(0);
    }

    public void Continue()
    {
        PreferenceStore.SetInt(WarningKeyPrefix + modeName, 1);
        PreferenceStore.Save();
        if (warningCanvas == null) return;
        var o = warningCanvas.SceneObject;
        // Lets taps through to what lies beneath during the fade, before the object is switched
        // off.
        warningCanvas.BlocksRaycasts = false;
        warningCanvas.FadeTo(0, fadeDuration).OnComplete(() => o.SetActive(false));
    }
}
