using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;
using Nimbrel;

namespace Loopstage.Game.Shell;

/// <summary>
/// The settings popup: vibration, music and sound-effect switches, stored and applied at once, the version
/// line, and a privacy button shown only when the consent platform asks for one. The music switch plays or
/// pauses the menu's own music ("MusicBackground"); a stage's singers are the game and sing on. The sound-effect
/// switch mutes the click player and the effects' bus on every scene. The M key mutes everything on top of
/// both, and the popup says so while it does.
/// </summary>
public sealed class MenuSettings : Component, IBackHandler
{
    public const string VibrationPrefKey = "VibrationEnabled";
    public const string MusicPrefKey = "MusicEnabled";
    public const string SoundFxPrefKey = "SoundFxEnabled";
    /// <summary>Everything silent (the M key); 1 = muted, missing = not.</summary>
    public const string MutedPrefKey = "SoundMuted";

    static MenuSettings() => GameEngine.OnReset(() => { Instance = null; _privacyOptionsRequired = false; });

    // Remembered for the process: the start-up asks once, and the menu is built again after every stage.
    private static bool _privacyOptionsRequired;

    public static MenuSettings? Instance { get; private set; }

    public SceneObject? settingsPopup;
    public CanvasGroup? settingsCanvasGroup;
    public Toggle? vibrationToggle, musicToggle, soundFxToggle;
    public Button? privacyButton;
    public Button? closeButton;
    public Text? versionText;
    /// <summary>The line that says all sound is muted with M; shown only then.</summary>
    public SceneObject? mutedNotice;
    public float animationDuration = 0.3f;

    /// <summary>
    /// Both the hook and Start can call ShowPrivacySettingsButton on one instance; this keeps the
    /// click listener from being added twice, which would open the form twice per click.
    /// </summary>
    private bool _privacyBound;

    protected override void Awake()
    {
        // The first live instance keeps the role, and a destroyed one is replaced. A second live
        // copy leaves here, before it touches its button or the hook.
        if (Instance != null && !Instance.IsDestroyed) return;
        Instance = this;
        privacyButton?.SceneObject.SetActive(false);
        NimbrelSDK.ShowPrivacySettingsButtonHook = OnPrivacyOptionsRequired;
    }

    /// <summary>
    /// Static, and looks up Instance when it is called, so the hook reaches whichever menu is
    /// current. With no live menu the flag alone is set, and the next Start reads it.
    /// </summary>
    private static void OnPrivacyOptionsRequired()
    {
        _privacyOptionsRequired = true;
        if (Instance != null && !Instance.IsDestroyed) Instance.ShowPrivacySettingsButton();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (versionText != null) versionText.Content = ": " + Application.Version;
        bool vibration = Stored(VibrationPrefKey), music = Stored(MusicPrefKey), sfx = Stored(SoundFxPrefKey);
        vibrationToggle?.SetIsOnWithoutNotify(vibration);
        musicToggle?.SetIsOnWithoutNotify(music);
        soundFxToggle?.SetIsOnWithoutNotify(sfx);
        ApplyVibrationSetting(vibration);
        ApplyMusicSetting(music);
        ApplySoundFxSetting(sfx);
        vibrationToggle?.OnValueChanged.AddListener(OnVibrationToggleChanged);
        musicToggle?.OnValueChanged.AddListener(OnMusicToggleChanged);
        soundFxToggle?.OnValueChanged.AddListener(OnSoundFxToggleChanged);
        closeButton?.OnClick.AddListener(Close);
        if (_privacyOptionsRequired && Instance == this) ShowPrivacySettingsButton();
        ShowMutedNotice();
    }

    /// <summary>
    /// A key that was never stored reads as 1, so a new player starts with the switch on; a stored
    /// value other than 1 means off.
    /// </summary>
    private static bool Stored(string key) => PreferenceStore.GetInt(key, 1) == 1;

    /// <summary>Applies the stored switches without the popup: the buses and the vibration flag.</summary>
    public static void ApplyStoredSettings()
    {
        VibrationUtil.isVibrationEnabled = Stored(VibrationPrefKey);
        ApplyBuses();
    }

    /// <summary>True while the M key has everything muted.</summary>
    public static bool AllMuted => PreferenceStore.GetInt(MutedPrefKey, 0) == 1;

    /// <summary>Mutes or unmutes everything (the M key), stored for the next run; the switches keep their own state.</summary>
    public static void SetAllMuted(bool muted)
    {
        PreferenceStore.SetInt(MutedPrefKey, muted ? 1 : 0);
        PreferenceStore.Save();
        ApplyBuses();
        if (Instance is { IsDestroyed: false } live) live.ShowMutedNotice();
    }

    // The music bus carries the singers and the menu's music: only M mutes it. The effects' bus follows its switch too.
    private static void ApplyBuses()
    {
        var all = AllMuted;
        Mixer.Current.SetBusMuted(AudioBus.Music, all);
        Mixer.Current.SetBusMuted(AudioBus.Sfx, all || !Stored(SoundFxPrefKey));
    }

    private void ShowMutedNotice()
    {
        if (mutedNotice != null && !mutedNotice.IsDestroyed && mutedNotice.ActiveSelf != AllMuted) mutedNotice.SetActive(AllMuted);
    }

    public void Open()
    {
        if (settingsPopup == null) return;
        // The switches may have changed elsewhere since (the M key mutes through them).
        ShowStoredSwitches();
        settingsPopup.SetActive(true);
        AnimateShowPopup();
    }

    /// <summary>The switches show the stored settings; called when they change elsewhere, even with the popup open.</summary>
    public void ShowStoredSwitches()
    {
        vibrationToggle?.SetIsOnWithoutNotify(Stored(VibrationPrefKey));
        musicToggle?.SetIsOnWithoutNotify(Stored(MusicPrefKey));
        soundFxToggle?.SetIsOnWithoutNotify(Stored(SoundFxPrefKey));
        ShowMutedNotice();
    }

    public void Close()
    {
        SoundFxController.Instance?.PlayClick();
        settingsPopup?.SetActive(false);
    }

    public void OnVibrationToggleChanged(bool isOn)
    {
        // Applied before the feedback: VibrateLight returns early while the flag is off, so the
        // confirming buzz needs the new value in place.
        ApplyVibrationSetting(isOn);
        if (isOn)
        {
            SoundFxController.Instance?.PlayClick();
            VibrationUtil.VibrateLight();
        }
        Store(VibrationPrefKey, isOn);
    }

    public void OnMusicToggleChanged(bool isOn)
    {
        ApplyMusicSetting(isOn);
        if (isOn) SoundFxController.Instance?.PlayClick();
        Store(MusicPrefKey, isOn);
    }

    public void OnSoundFxToggleChanged(bool isOn)
    {
        // The bus is unmuted before the click plays, otherwise the confirmation of switching sound
        // effects on would itself be muted.
        ApplySoundFxSetting(isOn);
        if (isOn) SoundFxController.Instance?.PlayClick();
        Store(SoundFxPrefKey, isOn);
    }

    private static void Store(string key, bool on)
    {
        PreferenceStore.SetInt(key, on ? 1 : 0);
        PreferenceStore.Save();
    }

    public void ApplyVibrationSetting(bool enabled) => VibrationUtil.SetVibrationEnabled(enabled);

    public void ApplyMusicSetting(bool enabled)
    {
        var source = SceneObject.Find(MenuMusic.ObjectName)?.GetComponent<AudioSource>();
        if (source == null) return;
        if (enabled) source.Play();
        else source.Pause();
    }

    public void ApplySoundFxSetting(bool enabled)
    {
        Mixer.Current.SetBusMuted(AudioBus.Sfx, !enabled || AllMuted);
        var source = SceneObject.Find("SoundFxController")?.GetComponent<AudioSource>();
        if (source == null) return;
        // The click player is a sound effect wherever it was built.
        source.Bus = AudioBus.Sfx;
        source.Mute = !enabled;
    }

    public void ShowPrivacySettingsButton()
    {
        if (privacyButton == null) return;
        privacyButton.SceneObject.SetActive(true);
        if (_privacyBound) return;
        _privacyBound = true;
        privacyButton.OnClick.AddListener(OpenPrivacyOptionsForm);
    }

    public void OpenPrivacyOptionsForm()
    {
        GoogleUmp.ShowPrivacyOptionsForm(result =>
        {
            if (result.success) Log.Info("Privacy options form shown successfully.");
            else Log.Error(string.Format("Failed to show privacy options form. Error Code: {0}, Message: {1}", result.error_code, result.error_message));
        });
    }

    public void AnimateShowPopup()
    {
        if (settingsPopup != null) PopupAnimation.PopIn(settingsPopup, settingsCanvasGroup, animationDuration);
    }

    public SceneObject? BackLayer => settingsPopup;

    /// <summary>
    /// Answers true when the popup was open and has now been closed, click sound included; false
    /// means the back press was not used here.
    /// </summary>
    public bool HandleBack()
    {
        if (settingsPopup == null || !settingsPopup.ActiveInHierarchy) return false;
        Close();
        return true;
    }
}
