/*
 * Tests device language detection, the language selector, the settings switches and vibration,
 * mostly by tapping through a start scene as a player would. The constructor prepares the log, an
 * in-memory store and the host, but loads nothing, so a test can seed preferences before it calls
 * Start. Start installs the fake plug-in and haptics, registers the scene and runs half a second
 * of frames. Tests then tap, step and compare texts, stored values, mixer state and recorded
 * buzzes. Loading scene 0 again stands for a relaunch, since the store keeps its values.
 */
using Loopstage.Content.Localization;
using Loopstage.Content.Scenes;
using Loopstage.DesktopServices.Haptics;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Shell;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Game.Tests.Services;

/// <summary>The settings popup, the language selector and the buzzes, on a start scene driven as a player would.</summary>
public class ShellTests : EngineTest
{
    /// <summary>
    /// Assigned in the constructor rather than here, so that the host is built after the log
    /// listener is attached and the in-memory store is open.
    /// </summary>
    private readonly HeadlessHost _host = null!;
    private readonly List<(LogLevel Level, string Text)> _log = new();
    /// <summary>
    /// This and _plugin are set by Start; a test that does not call it must not touch either.
    /// </summary>
    private DesktopHaptics _haptics = null!;
    private FakeNimbrelPlugin _plugin = null!;

    public ShellTests()
    {
        Log.WriteToConsole = false;
        Log.Listener += (level, m) => { lock (_log) _log.Add((level, m)); };
        PreferenceStore.OpenInMemory();
        _host = new HeadlessHost(60);
    }

    private void Start(bool privacyRequired = false, string systemLanguage = "English")
    {
        // Set before the scene loads, because a first start with no stored choice picks its
        // language from this value.
        L10n.SystemLanguage = systemLanguage;
        _plugin = FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
        // The consent answer has to be in place before the runtime initialisation and the scene
        // start that ask for it.
        _plugin.PrivacyOptionsRequired = privacyRequired;
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
        _haptics = DesktopHaptics.Install();
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Named and equipped here because the switch test looks this object up to check its
            // source's mute flag and bus.
            var click = new SceneObject("SoundFxController");
            click.AddComponent<AudioSource>();
            click.AddComponent<Game.Stage.SoundFxController>();
            StartSceneServices.Add(canvas);
            SettingsPopupBuilder.Add(canvas);
        });
        GameEngine.Scenes.LoadNow(0);
        _host.Step(0.5);
    }

    private static SceneObject Find(string path) => HeadlessHost.Find(path) ?? throw new InvalidOperationException(path + " not found");
    /// <summary>
    /// Counts under the same lock the listener takes, so a log call from another thread cannot
    /// change the list during enumeration.
    /// </summary>
    private int Count(LogLevel level, string part) { lock (_log) return _log.Count(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal)); }

    /// <summary>
    /// The locale variables rank LC_ALL, LC_MESSAGES, LANG. The platform-style name found is then
    /// mapped to an offered language code, with English for everything not offered.
    /// </summary>
    [Theory]
    [InlineData("vi_VN.UTF-8", null, null, "Vietnamese", "vi")]
    [InlineData("en_US.UTF-8", "de_DE.UTF-8", null, "German", "de")]       // LC_ALL wins over LANG
    [InlineData("en_US.UTF-8", null, "fr_FR.UTF-8", "French", "fr")]       // then LC_MESSAGES
    [InlineData("zh_CN.UTF-8", null, null, "ChineseSimplified", "zh-Hans")]
    [InlineData("zh_TW.UTF-8", null, null, "ChineseTraditional", "en")]     // not offered: English
    [InlineData("uk_UA.UTF-8", null, null, "Ukrainian", "en")]              // not offered: English
    [InlineData("pt_BR", null, null, "Portuguese", "pt")]
    [InlineData("C.UTF-8", null, null, "Unknown", "en")]
    [InlineData(null, null, null, "Unknown", "en")]
    public void DeviceLanguageComesFromTheLocaleVariables(string? lang, string? lcAll, string? lcMessages, string name, string code)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages };
        // Reads from the dictionary instead of the real environment, so the machine's own locale
        // has no influence; a variable it does not hold comes back as null.
        var found = SystemLocale.FromEnvironment(v => env.GetValueOrDefault(v));
        Assert.Equal(name, found);
        L10n.SystemLanguage = found;
        Assert.Equal(code, LanguageSelectorManager.GetDeviceLanguage());
        // Every row ending in "en" is a fallback and must warn once with the name: "Ukrainian"
        // expects 1, "German" expects 0.
        Assert.Equal(code == "en" && name != "English" ? 1 : 0, Count(LogLevel.Warning, "[GetDeviceLanguage] Unsupported system language (" + name + ")"));
    }

    [Fact]
    public void FirstStartTakesTheDeviceLanguageAndAChoiceSwitchesEveryTextAtOnce()
    {
        Start(systemLanguage: "Vietnamese");
        Assert.Equal("vi", L10n.SelectedLocale?.Code);
        // The device language is stored as soon as it is taken, so later starts treat it like a
        // choice.
        Assert.Equal("vi", PreferenceStore.GetString(LanguageSelectorManager.SelectedLanguagePrefKey));
        Assert.Equal("Tiếng Việt", Find("LanguageButton/Text").GetComponent<Text>()!.Content);
        _host.Tap(Find("SettingsButton"));
        _host.Step(0.4);
        Assert.Equal("Cài đặt", Find("SettingsPopup/Area/Fit/Card/Title").GetComponent<Text>()!.Content);
        _host.Tap(Find("SettingsPopup/Area/Fit/Card/CloseButton"));

        // A loading tip shown while the language changes follows at once, without a new scene.
        var tip = new SceneObject("Tip", Find("Canvas"));
        tip.AddComponent<Text>();
        var localized = tip.AddComponent<LocalizedText>();
        localized.TableName = UiTexts.LoadingTable;
        localized.Key = "LoadingShareGame";
        // Table and key are set by hand after the component was added, so Refresh is called to
        // bring in the first text.
        localized.Refresh();
        _host.Frame();
        Assert.Equal("Yêu thích trò chơi? Hãy chia sẻ với bạn bè!", tip.GetComponent<Text>()!.Content);

        _host.Tap(Find("LanguageButton"));
        _host.Step(0.6);
        var popup = Find("SettingsCanvas/LanguagePopup");
        Assert.True(popup.ActiveInHierarchy);
        // The list slides, so it is given 0.6 s before its resting position of 0 is checked.
        Assert.Equal(0f, popup.Rect.AnchoredPosition.Y, 1);
        Assert.True(Find("Content/vi/Checkmark").ActiveSelf);
        _host.Tap(Find("Content/ja"));
        // No time is stepped between the tap and these checks: locale, tip, button label and
        // checkmarks all have to change within the tap itself.
        Assert.Equal("ja", L10n.SelectedLocale?.Code);
        Assert.Equal("ゲームが気に入った？友達にシェアしよう！", tip.GetComponent<Text>()!.Content);
        Assert.Equal("ゲームが気に入った？友達にシェアしよう！", L10n.GetTable(UiTexts.LoadingTable)!.GetLocalizedString("LoadingShareGame"));
        Assert.Equal("日本語", Find("LanguageButton/Text").GetComponent<Text>()!.Content);
        Assert.Equal("ja", Find("LanguageButton/Text").GetComponent<TextLanguage>()!.Code);
        Assert.False(Find("Content/vi/Checkmark").ActiveSelf);
        Assert.True(Find("Content/ja/Checkmark").ActiveSelf);
        // The list slides out in a quarter of a second, then hides.
        _host.Step(0.2);
        Assert.True(popup.ActiveSelf);
        _host.Step(0.1);
        Assert.False(popup.ActiveSelf);
        Assert.Equal("ja", PreferenceStore.GetString(LanguageSelectorManager.SelectedLanguagePrefKey));

        // A relaunch keeps the choice even though the device says otherwise.
        GameEngine.Scenes.LoadNow(0);
        // Changed after the load but before the scene's next frames, so a start that preferred the
        // device would end up German instead of the stored "ja".
        L10n.SystemLanguage = "German";
        _host.Step(0.3);
        Assert.Equal("ja", L10n.SelectedLocale?.Code);
    }

    [Fact]
    public void AnUnknownStoredCodeSelectsNoLocaleAndKeepsTheButtonsText()
    {
        // Seeded before Start so that the scene finds a code no language has. It is neither
        // replaced by the device language nor overwritten in the store.
        PreferenceStore.SetString(LanguageSelectorManager.SelectedLanguagePrefKey, "xx");
        Start();
        Assert.Null(L10n.SelectedLocale);
        Assert.Equal("xx", PreferenceStore.GetString(LanguageSelectorManager.SelectedLanguagePrefKey));
        Assert.Equal("English", Find("LanguageButton/Text").GetComponent<Text>()!.Content);
        // Texts read English, and no language is checked.
        _host.Tap(Find("SettingsButton"));
        _host.Step(0.4);
        Assert.Equal("Settings", Find("SettingsPopup/Area/Fit/Card/Title").GetComponent<Text>()!.Content);
        // Goes through each language entry in the list; every one must have a Checkmark child, or
        // the lookup fails.
        Assert.DoesNotContain(Find("SettingsCanvas/LanguagePopup/Backdrop/Area/Fit/Card/Content").Children, b => b.FindChild("Checkmark")!.ActiveSelf);
    }

    [Fact]
    public void MissingTranslationsFallBackToEnglishAndAreReportedOnce()
    {
        // No scene is started here, so the test installs the texts itself before adding its own
        // table.
        UiTexts.Install();
        L10n.RegisterTable(new StringTable("Partial").Add("Hi", "en", "Hello").Add("Hi", "fr", "Salut"));
        L10n.SelectLocale("th");
        // "Partial" has no Thai text, so both lookups return the English one, yet the warning
        // count at the end is 1: a gap is reported on its first lookup. French has its own text
        // and adds nothing.
        Assert.Equal("Hello", L10n.GetString("Partial", "Hi"));
        Assert.Equal("Hello", L10n.GetString("Partial", "Hi"));
        L10n.SelectLocale("fr");
        Assert.Equal("Salut", L10n.GetString("Partial", "Hi"));
        Assert.Equal(1, Count(LogLevel.Warning, "no 'th' text for 'Hi'"));
    }

    [Fact]
    public void SwitchesAreStoredAppliedAtOnceAndReadBackOnTheNextStart()
    {
        Start();
        // With an empty store every switch starts on; the rest of the test depends on that, since
        // each tap flips the current state.
        Assert.True(VibrationUtil.IsVibrationEnabled());
        Assert.False(Mixer.Current.IsBusMuted(AudioBus.Music));
        _host.Tap(Find("SettingsButton"));
        _host.Step(0.4);
        Assert.True(Find("SettingsPopup").ActiveInHierarchy);
        var music = Find("MusicToggle").GetComponent<Toggle>()!;
        Assert.True(music.IsOn);

        _host.Tap(Find("MusicToggle"));
        // The switch pauses the menu's own music; the bus of the stages' singers stays open.
        Assert.False(Mixer.Current.IsBusMuted(AudioBus.Music));
        // The default passed is the opposite of the expected value, so a switch that stored
        // nothing would fail here. The vibration check below does the same with 0 and 1.
        Assert.Equal(0, PreferenceStore.GetInt(MenuSettings.MusicPrefKey, 1));
        _host.Tap(Find("SoundFxToggle"));
        // The effects switch acts in two places, the bus and the click source's own mute flag, and
        // both are checked.
        Assert.True(Mixer.Current.IsBusMuted(AudioBus.Sfx));
        Assert.True(Find("SoundFxController").GetComponent<AudioSource>()!.Mute);
        Assert.Equal(AudioBus.Sfx, Find("SoundFxController").GetComponent<AudioSource>()!.Bus);

        // Vibration off: no buzz reaches the device, on: a click-time 30 ms buzz.
        _host.Tap(Find("VibrationToggle"));
        Assert.False(VibrationUtil.IsVibrationEnabled());
        VibrationUtil.VibrateLight();
        // An empty list here also means the single buzz found below came from switching vibration
        // back on, as nothing else asks for one in between.
        Assert.Empty(_haptics.Buzzes);
        _host.Tap(Find("VibrationToggle"));
        Assert.Equal([new DesktopHaptics.Buzz(30, -1, true)], _haptics.Buzzes);
        Assert.Equal(1, PreferenceStore.GetInt(MenuSettings.VibrationPrefKey, 0));

        _host.Tap(Find("SettingsPopup/Area/Fit/Card/CloseButton"));
        Assert.False(Find("SettingsCanvas").FindChild("SettingsPopup")!.ActiveSelf);

        // The next start reads the switches back without a handler running; the effects' bus stays muted.
        GameEngine.Scenes.LoadNow(0);
        _host.Step(0.3);
        _host.Tap(Find("SettingsButton"));
        _host.Step(0.4);
        Assert.False(Find("MusicToggle").GetComponent<Toggle>()!.IsOn);
        Assert.False(Find("SoundFxToggle").GetComponent<Toggle>()!.IsOn);
        Assert.True(Find("VibrationToggle").GetComponent<Toggle>()!.IsOn);
        Assert.False(Mixer.Current.IsBusMuted(AudioBus.Music));
        Assert.True(Mixer.Current.IsBusMuted(AudioBus.Sfx));

        // Stored elsewhere meanwhile: the popup shows it when it opens again.
        _host.Tap(Find("SettingsPopup/Area/Fit/Card/CloseButton"));
        // Written straight to the store while the popup is closed, so the toggle can be right only
        // if opening the popup reads the preference again.
        PreferenceStore.SetInt(MenuSettings.MusicPrefKey, 1);
        _host.Tap(Find("SettingsButton"));
        _host.Step(0.4);
        Assert.True(Find("MusicToggle").GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void MusicOffPausesTheMenusMusicAndLeavesTheSingersAlone()
    {
        Start();
        var heard = new List<float>();
        // Collects every output sample, so the test judges what is audible and not just the state
        // of the sources.
        _host.AudioSink = s => { foreach (var x in s) heard.Add(x); };
        var tone = new float[48000 * 2];
        // Both channels of a pair get the same value, with a peak of 0.3. The hum below peaks at
        // 0.2, so the two can be told apart by level alone.
        for (var i = 0; i < tone.Length; i += 2) tone[i] = tone[i + 1] = 0.3f * MathF.Sin(i * 0.02f);
        var source = new SceneObject("MusicBackground").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", tone);
        source.Loop = true;
        source.Play();
        // A singer: any other voice on the music bus, at a pitch of its own.
        var hum = new float[48000 * 2];
        for (var i = 0; i < hum.Length; i += 2) hum[i] = hum[i + 1] = 0.2f * MathF.Sin(i * 0.005f);
        var singer = new SceneObject("Character 7").AddComponent<AudioSource>();
        singer.Clip = new AudioClip("hum", hum);
        singer.Loop = true;
        _host.Step(0.3);
        // Takes the loudest sample of the second half, leaving out the start of playback. The
        // singer is not playing yet, so this is the tone alone.
        var before = heard.Skip(heard.Count / 2).Max(MathF.Abs);
        _host.Tap(Find("SettingsButton"));
        _host.Step(0.4);
        _host.Tap(Find("MusicToggle"));
        _host.Step(0.1);
        // The 0.1 s just stepped lets sound already under way run out; clearing then makes the
        // next 0.3 s purely the state after the switch.
        heard.Clear();
        _host.Step(0.3);
        // Proves the tone was audible beforehand; without this the silence check could pass on a
        // source that had never sounded.
        Assert.True(before > 0.1f);
        Assert.True(heard.Max(MathF.Abs) < 1e-4f);
        Assert.False(source.IsPlaying);   // the menu's own music pauses

        // With the music off a singer still sings at its level.
        singer.Play();
        _host.Step(0.2);
        heard.Clear();
        _host.Step(0.3);
        // The range brackets the hum's peak of 0.2: a lowered music bus would fall below it, and a
        // tone still playing would push the sum above it.
        Assert.InRange(heard.Max(MathF.Abs), 0.19f, 0.21f);
        _host.Tap(Find("MusicToggle"));
        // Switching the music on again resumes the paused source without the test calling Play.
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePrivacyButtonShowsOnlyWhenConsentAsks(bool required)
    {
        Start(privacyRequired: required);
        // Gives the consent answer time to arrive and reach the button.
        _host.Step(1);
        // The popup is closed, so the button is reached through its canvas and judged by
        // ActiveSelf; ActiveInHierarchy would be false in both cases.
        Assert.Equal(required, Find("SettingsCanvas").FindChild("SettingsPopup/Area/Fit/Card/PrivacyButton")!.ActiveSelf);
        if (!required) return;
        _host.Tap(Find("SettingsButton"));
        _host.Step(0.4);
        _host.Tap(Find("PrivacyButton"));
        // The tap must reach the plug-in exactly once, as a request for the privacy options form.
        Assert.Single(_plugin.CallsOf("ConsentManager", "showPrivacyOptionsForm"));
        // Back on the menu after a stage, the button is still there without a new start-up.
        GameEngine.Scenes.LoadNow(0);
        _host.Step(0.3);
        Assert.True(Find("SettingsCanvas").FindChild("SettingsPopup/Area/Fit/Card/PrivacyButton")!.ActiveSelf);
    }

    [Fact]
    public void AFailingHapticsQueryIsLoggedOnceAndNeverReachesTheCaller()
    {
        Start();
        // Makes the device query itself throw, which is different from a device that answers that
        // it has no vibrator.
        _haptics.QueryFailure = new InvalidOperationException("vibrator service died");
        var ex = Record.Exception(() =>
        {
            VibrationUtil.VibrateLight();
            VibrationUtil.VibrateMedium();
            VibrationUtil.VibrateHeavy();
        });
        Assert.Null(ex);
        // Three buzzes fail but one error is logged, so repeated buzzes do not flood the log. The
        // missing-vibrator warning stays at 0, as a failed query is not taken for a "no".
        Assert.Equal(1, Count(LogLevel.Error, "vibrator service died"));
        Assert.Empty(_haptics.Buzzes);
        Assert.Equal(0, Count(LogLevel.Warning, "Device does not support vibration."));

        // A device without a vibrator warns per buzz; an old platform uses the plain call.
        _haptics.QueryFailure = null;
        // The next buzz has to query again to notice this, so the earlier failure must not be kept
        // as a lasting answer.
        _haptics.HasVibrator = false;
        VibrationUtil.VibrateLight();
        Assert.Equal(1, Count(LogLevel.Warning, "Device does not support vibration."));
        _haptics.HasVibrator = true;
        // 25 is below Android API level 26, which introduced VibrationEffect, so the plain call is
        // expected: the medium buzz lasts 60 ms and its last value is false, where the light buzz
        // on the default device had true.
        _haptics.SdkInt = 25;
        VibrationUtil.VibrateMedium();
        Assert.Equal([new DesktopHaptics.Buzz(60, -1, false)], _haptics.Buzzes);
        Assert.Equal(1, Count(LogLevel.Info, "Vibration using default vibrate method."));
    }
}
