using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;

namespace Loopstage.Game.Stage;

/// <summary>
/// The stage controller: collects the slots, forwards theme and animation-state requests, keeps the
/// dark-transformation callback and serves the stage's buttons.
/// </summary>
public sealed class GameManager : Component
{
    public GameType gameType = GameType.KORVEL;
    public List<SceneObject?> parentObjects = new();
    public ThemeManager? themeManager;
    public SpriteAnimationManager? spriteAnimationManager;
    public SceneObject? btnDarkTheme;
    public LoopAudioController? loopAudioController;
    public Character? characterDarkTheme;
    public List<Character> characters = new();
    public Action? onThemeSetCallback;

    protected override void Start()
    {
        loopAudioController = SceneObject.FindObjectOfType<LoopAudioController>();
        FindCharactersFromParents();
    }

    public void FindCharactersFromParents()
    {
        if (parentObjects == null || parentObjects.Count == 0)
        {
            Log.Error("Parent objects array is empty or not assigned!");
            return;
        }
        // Built aside and assigned at the end; the early return above leaves the previous list in
        // place.
        var found = new List<Character>();
        foreach (var parent in parentObjects)
        {
            if (parent == null || parent.IsDestroyed)
            {
                Log.Warning("One of the parent objects is not assigned!");
                continue;
            }
            // Direct children only; a Character deeper down is not found.
            foreach (var child in parent.Children)
            {
                var slot = child.GetComponent<Character>();
                if (slot != null) found.Add(slot);
                else Log.Warning("Child '" + child.Name + "' does not have a Character component.");
            }
        }
        characters = found;
        Log.Info($"Found {characters.Count} characters from {parentObjects.Count} parent objects.");
    }

    public void SetThemeState(Theme themeState, float remainingTime)
    {
        if (themeManager == null || themeManager.IsDestroyed)
        {
            Log.Warning("ThemeManager reference is missing in GameManager!");
            return;
        }
        themeManager.SetTheme(themeState, remainingTime);
        Log.Info($"GameManager: Set theme state to {themeState}");
    }

    public void SetAnimationState(AnimationStateName animationState)
    {
        if (spriteAnimationManager == null || spriteAnimationManager.IsDestroyed)
        {
            Log.Warning("SpriteAnimationManager reference is missing in GameManager!");
            return;
        }
        spriteAnimationManager.SetState(animationState);
        Log.Info($"GameManager: Set animation state to {animationState}");
    }

    public void SetDefaultTheme() => SetThemeState(Theme.Default, 0);
    public void SetDefaultAnimation() => SetAnimationState(AnimationStateName.Default);
    public void SetBlackAnimation() => SetAnimationState(AnimationStateName.Black);

    /// <summary>
    /// A null darkCharacter keeps the one stored before, but a null callback replaces the old one.
    /// The callback is stored, not run: it waits for TriggerThemeCallback, and is kept even when
    /// SetThemeState finds no theme manager.
    /// </summary>
    public void SetDarkTheme(Character? darkCharacter, Action? callback, float remainingTime)
    {
        Log.Info("GameManager: SetDarkTheme");
        if (darkCharacter != null) characterDarkTheme = darkCharacter;
        SetThemeState(Theme.Dark, remainingTime);
        onThemeSetCallback = callback;
    }

    /// <summary>
    /// Does not clear the callback, so a second call runs it again.
    /// </summary>
    public void TriggerThemeCallback() => onThemeSetCallback?.Invoke();

    public void ActiveCharacterDarkTheme()
    {
        if (characterDarkTheme == null || btnDarkTheme == null) return;
        characterDarkTheme.ForceActiveCharacter(btnDarkTheme);
    }

    public void ForceToDarkTheme()
    {
        // Sets the dark bar length and asks the bar clock for a forced bar on its next step. The
        // null callback below drops a pending one, while characterDarkTheme stays.
        loopAudioController?.SetDarkThemePlayTime();
        SetDarkTheme(null, null, 0);
    }

    public void hideAllCharacter()
    {
        if (themeManager is { IsSwitching: true } && loopAudioController is { IsDestroyed: false } clock)
        {
            // Under the cover of the dark switch the song goes on: with a dark character to come, its first bar
            // starts on the cut and the others end theirs there; otherwise the leaving voices sing the bar out
            // and the player's new singers take over on the next one.
            var darkCharacterComing = characterDarkTheme != null && btnDarkTheme != null;
            if (darkCharacterComing) clock.StartBarOnCut();
            // Without one, they sing on until the drops kept under the cover (placed once it has gone) can join.
            var cover = themeManager.themeTransition is { IsDestroyed: false } t ? t.holdDuration + t.fadeDuration : 0f;
            var until = darkCharacterComing ? long.MinValue
                : GameEngine.Mixer.PendingSample + Engine.Audio.BarClock.ToSamples(cover + LoopAudioController.JoinWindowSeconds + 0.25);
            // A character still rising into its slot is not its shown one yet, but it sings already.
            foreach (var slot in characters)
            {
                if (slot == null || slot.IsDestroyed) continue;
                for (var i = 1; i < slot.characters.Count; i++)
                    if (slot.characters[i] is { ActiveSelf: true } shown) clock.LetGoOnBar(shown, singThrough: !darkCharacterComing, until);
            }
        }
        foreach (var slot in characters)
            if (slot != null && !slot.IsDestroyed) slot.StartHide(null, true);
    }

    public void SetBlackWithAlphaMatToAllCharDefault()
    {
        foreach (var slot in characters) slot?.SetBlackWithAlphaMatToCharDefault();
    }

    public void OpenThemeSelector()
    {
        SoundFxController.Instance?.PlayClick();
        ThemeSelector.Instance?.OpenPopup();
    }

    public void Home()
    {
        SoundFxController.Instance?.PlayClick();
        if (Loading.Instance != null) Loading.Instance.ShowLoading(0, 0, 1, 1);
        else
        {
            // Opened without the start scene (tools, tests): load straight away.
            Log.Warning("GameManager: no loading screen, loading the start scene directly.");
            GameEngine.Scenes.LoadAsync(0);
        }
    }

    public void Replay()
    {
        SoundFxController.Instance?.PlayClick();
        var sdk = NimbrelSDK.Instance;
        // Clearing an empty stage shows no ad, and replay ads come no more often than the ad-break interval.
        var anyOnStage = characters.Any(c => c != null && !c.IsDestroyed && c.characters.Skip(1).Any(o => o != null && o.ActiveSelf));
        // A take is never cut by an ad.
        var recording = Services.AdBreakGuard.TakeBusy();
        if (GlobalDefine.ShowAdOnRefresh && !(anyOnStage && !recording && AdCap.AllowsInterstitial()))
        {
            Log.Info("Replay without an ad: " + (!anyOnStage ? "the stage is empty." : recording ? "a take is being recorded." : "an ad was shown less than the ad interval ago."));
            hideAllCharacter();
        }
        else if (GlobalDefine.ShowAdOnRefresh && sdk.IsInterstitialLoaded())
        {
            Log.Info("Showing Interstitial Ad with placement Replay.");
            sdk.ShowInterstitial(nameof(AdPlacement.Replay), () =>
            {
                Log.Info("Interstitial ad closed. Replay.");
                hideAllCharacter();
                NimbrelSDK.Instance.OnAnyAdClosed();
            });
        }
        else
        {
            Log.Warning("Interstitial Ad is not loaded yet. Replay.");
            hideAllCharacter();
        }
        sdk.TrackRefreshButtonClick();
    }
}
