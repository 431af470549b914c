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
/// line, and a privacy button shown only when the consent platform asks for one. Music and sound effects
/// mute the mixer's buses, so the switches hold on every scene, not only where the menu's own sources live.
/// </summary>
public sealed class MenuSettings : Component, IBackHandler
{
    public const string VibrationPrefKey = "VibrationEnabled";
    public const string MusicPrefKey = "MusicEnabled";
    public const string SoundFxPrefKey = "SoundFxEnabled";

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
    public float animationDuration = 0.3f;

    private bool _privacyBound;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed) return;
        Instance = this;
        privacyButton?.SceneObject.SetActive(false);
        NimbrelSDK.ShowPrivacySettingsButtonHook = OnPrivacyOptionsRequired;
    }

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
    }

    private static bool Stored(string key) => PreferenceStore.GetInt(key, 1) == 1;

    /// <summary>Applies the stored switches without the popup: the buses and the vibration flag.</summary>
    public static void ApplyStoredSettings()
    {
        VibrationUtil.isVibrationEnabled = Stored(VibrationPrefKey);
        Mixer.Current.SetBusMuted(AudioBus.Music, !Stored(MusicPrefKey));
        Mixer.Current.SetBusMuted(AudioBus.Sfx, !Stored(SoundFxPrefKey));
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
    }

    public void Close()
    {
        SoundFxController.Instance?.PlayClick();
        settingsPopup?.SetActive(false);
    }

    public void OnVibrationToggleChanged(bool isOn)
    {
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
        Mixer.Current.SetBusMuted(AudioBus.Music, !enabled);
        var source = SceneObject.Find("MusicBackground")?.GetComponent<AudioSource>();
        if (source == null) return;
        if (enabled) source.Play();
        else source.Pause();
    }

    public void ApplySoundFxSetting(bool enabled)
    {
        Mixer.Current.SetBusMuted(AudioBus.Sfx, !enabled);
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

    public bool HandleBack()
    {
        if (settingsPopup == null || !settingsPopup.ActiveInHierarchy) return false;
        Close();
        return true;
    }
}
