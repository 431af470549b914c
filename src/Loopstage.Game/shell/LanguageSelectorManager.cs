using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;
using L10n = Loopstage.Engine.Localization.Localization;

namespace Loopstage.Game.Shell;

/// <summary>One offered language: its locale code, its own name, its flag.</summary>
[Serializable]
public sealed class Language
{
    /// <summary>
    /// Compared exactly, including case, with the stored preference and the selected code.
    /// </summary>
    public string code = "";
    public string displayName = "";
    public Sprite? flag;
}

/// <summary>
/// Chooses the interface language: the stored choice, else the device's language when it is offered, else
/// English. A menu button shows the current flag and name and opens a popup that slides in with one button
/// per language; a choice switches every localised text at once and is stored.
/// </summary>
public sealed class LanguageSelectorManager : Component, IBackHandler
{
    public const string SelectedLanguagePrefKey = "SelectedLanguage";

    /// <summary>
    /// Maps the engine's name for the device language to a locale code. The lookup is ordinal, so a
    /// key must match that name letter for letter.
    /// </summary>
    private static readonly Dictionary<string, string> DeviceLanguages = new(StringComparer.Ordinal)
    {
        ["English"] = "en", ["German"] = "de", ["French"] = "fr", ["Spanish"] = "es", ["Italian"] = "it",
        ["Portuguese"] = "pt", ["Dutch"] = "nl", ["Polish"] = "pl", ["Russian"] = "ru", ["Turkish"] = "tr",
        ["Arabic"] = "ar", ["Hindi"] = "hi", ["Thai"] = "th", ["Vietnamese"] = "vi", ["Indonesian"] = "id",
        ["Malay"] = "ms", ["Japanese"] = "ja", ["Korean"] = "ko", ["ChineseSimplified"] = "zh-Hans",
    };

    public SceneObject? popupPanel;
    public SceneObject? content;
    /// <summary>Builds one language button under the given parent, with children "Image", "Text" and "Checkmark" (the scene's template).</summary>
    public Func<SceneObject, SceneObject>? buttonTemplate;
    public Button? mainLanguageButton;
    public Image? mainFlag;
    public Text? mainLanguageText;
    public List<Language> languages = new();
    public float animationDuration = 0.5f;
    /// <summary>
    /// The panel's vertical distance from its resting place when closed. It slides from here to 0
    /// on opening and back on closing.
    /// </summary>
    public float startPositionOffset = 2000f;
    public RectTransform? popupRectTransform;
    public CanvasGroup? popupCanvasGroup;
    public readonly List<SceneObject> languageButtons = new();

    protected override void Awake()
    {
        // Without a panel the rect is not filled in here. While either is null, OpenPopup and
        // ClosePopup play their click and do nothing else.
        if (popupPanel == null) return;
        popupRectTransform = popupPanel.Rect;
        popupCanvasGroup = popupPanel.GetComponent<CanvasGroup>() ?? popupPanel.AddComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        // One lookup of the device language per start, so an unsupported one warns once.
        var code = CurrentCode();
        GenerateLanguageButtons(code);
        // This also stores the code, so a device language found on the first start becomes the
        // stored choice, and later starts no longer ask the device.
        SetLanguageAsync(code);
        popupPanel?.SetActive(false);
    }

    /// <summary>
    /// Selects the stored language (else the device's, quietly) before the first scene, so a start straight into
    /// a stage or a side game speaks it too; the menu's selector confirms it when it starts.
    /// </summary>
    public static void ApplyStoredLanguage()
    {
        var code = PreferenceStore.HasKey(SelectedLanguagePrefKey) ? PreferenceStore.GetString(SelectedLanguagePrefKey)
            : DeviceLanguages.GetValueOrDefault(L10n.SystemLanguage, "en");
        L10n.SelectLocale(code);
    }

    private static string CurrentCode() =>
        PreferenceStore.HasKey(SelectedLanguagePrefKey) ? PreferenceStore.GetString(SelectedLanguagePrefKey) : GetDeviceLanguage();

    /// <summary>
    /// Checks the device language against the table above, not against the languages list, so the
    /// result can be a code that has no button. "German" gives "de", for example, while "Swedish"
    /// is not in the table, so it logs a warning and gives "en".
    /// </summary>
    public static string GetDeviceLanguage()
    {
        var name = L10n.SystemLanguage;
        if (DeviceLanguages.TryGetValue(name, out var code)) return code;
        Log.Warning("[GetDeviceLanguage] Unsupported system language (" + name + "). Defaulting to English.");
        return "en";
    }

    public void GenerateLanguageButtons() => GenerateLanguageButtons(CurrentCode());

    private void GenerateLanguageButtons(string current)
    {
        languageButtons.Clear();
        if (buttonTemplate == null || content == null) return;
        foreach (var language in languages)
        {
            var o = buttonTemplate(content);
            o.Name = language.code;
            o.SetActive(true);
            var image = o.FindChild("Image")?.GetComponent<Image>();
            if (image != null) image.Sprite = language.flag;
            var label = o.FindChild("Text");
            var text = label?.GetComponent<Text>();
            if (text != null)
            {
                text.Content = language.displayName;
                // A language's own name is drawn in that language, whatever the interface shows.
                (label!.GetComponent<TextLanguage>() ?? label.AddComponent<TextLanguage>()).Code = language.code;
            }
            // The click listener captures this string, so changing the entry's code afterwards
            // does not alter what the button selects.
            var code = language.code;
            o.GetComponent<Button>()?.OnClick.AddListener(() => OnLanguageSelected(code));
            languageButtons.Add(o);
            o.FindChild("Checkmark")?.SetActive(code == current);
        }
    }

    public void SetLanguageAsync(string languageCode)
    {
        // An unknown code selects no locale: texts show their English entries and the main button keeps its scene texts.
        L10n.SelectLocale(languageCode);
        // Stored before the list lookup below, so a code missing from languages is still
        // remembered for the next start.
        PreferenceStore.SetString(SelectedLanguagePrefKey, languageCode);
        PreferenceStore.Save();
        var entry = languages.FirstOrDefault(l => l.code == languageCode);
        if (entry == null) return;
        if (mainFlag != null) mainFlag.Sprite = entry.flag;
        if (mainLanguageText != null)
        {
            mainLanguageText.Content = entry.displayName;
            var o = mainLanguageText.SceneObject;
            (o.GetComponent<TextLanguage>() ?? o.AddComponent<TextLanguage>()).Code = entry.code;
        }
    }

    public void OnLanguageSelected(string languageCode)
    {
        SetLanguageAsync(languageCode);
        foreach (var button in languageButtons)
        {
            var name = button.FindChild("Text")?.GetComponent<Text>()?.Content;
            // A button is traced back to its language through the name it displays, so display
            // names must be distinct and the label must keep the text given when the button was
            // built. A button without a label matches no entry and loses its checkmark.
            var entry = languages.FirstOrDefault(l => l.displayName == name);
            button.FindChild("Checkmark")?.SetActive(entry != null && entry.code == languageCode);
        }
        // The click sound for a selection comes from this call.
        ClosePopup();
    }

    public void OpenPopup()
    {
        SoundFxController.Instance?.PlayClick();
        if (popupPanel == null || popupRectTransform == null) return;
        TweenRunner.KillTarget(popupPanel);
        popupPanel.SetActive(true);
        // The start state is set before the tween is built. With the defaults the panel travels
        // from 2000 to 0 in 0.5 seconds while its alpha goes from 0 to 1 over the same time.
        popupRectTransform.AnchoredPosition = new Vector2(0, startPositionOffset);
        if (popupCanvasGroup != null) popupCanvasGroup.Alpha = 0f;
        var seq = TweenExtensions.Sequence(popupPanel);
        seq.Append(popupRectTransform.AnchorPosTo(Vector2.Zero, animationDuration).SetEase(Ease.OutQuart));
        if (popupCanvasGroup != null) seq.Join(popupCanvasGroup.FadeTo(1f, animationDuration));
        seq.SetUpdate(true);
    }

    public void ClosePopup()
    {
        SoundFxController.Instance?.PlayClick();
        if (popupPanel == null || popupRectTransform == null) return;
        TweenRunner.KillTarget(popupPanel);
        var panel = popupPanel;
        // Closing takes half the opening time, 0.25 seconds by default, and leaves alpha alone.
        // The panel is deactivated only once the slide ends, so until then it still counts as open
        // for HandleBack.
        popupRectTransform.AnchorPosTo(new Vector2(0, startPositionOffset), animationDuration * 0.5f)
            .SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => panel.SetActive(false));
    }

    public SceneObject? BackLayer => popupPanel;

    public bool HandleBack()
    {
        // Returns false when there is nothing to close, and true once a close has been started,
        // not when it has finished.
        if (popupPanel == null || !popupPanel.ActiveInHierarchy) return false;
        ClosePopup();
        return true;
    }
}
