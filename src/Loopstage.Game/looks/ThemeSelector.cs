/*
 * Runs a popup that slides in, offers one button per entry of colorDataList and hands the chosen
 * entry's materials to the ThemeManager. Start must run first: it fills the store key prefix,
 * picks the first entry and builds the buttons that later calls update by index. A click either
 * goes straight to SetTheme or, while the button's ad badge is showing, passes through
 * ShowRewardAd and reaches SetTheme only on success. SetTheme ends in ClosePopup, so a successful
 * choice also dismisses the popup. Opening and closing share the two tween fields and the _closing
 * flag, which IsOpen and HandleBack rely on.
 */
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Looks;

/// <summary>
/// The colour tint popup. The first two tints are free; each other tint is unlocked once per stage by a
/// rewarded ad, remembered under the scene name, "_AdWatched_" and the tint's key. Every visit starts on
/// the first tint.
/// </summary>
public sealed class ThemeSelector : Component, IBackHandler
{
    public const string DefaultColorKey = "ColorDefault";
    public const string AdIconName = "AdIcon";
    public const string SelectedIconName = "SelectedIcon";
    public const string ButtonImageName = "ButtonImage";

    /// <summary>
    /// The static reference would outlive its scene objects, so an engine reset clears it.
    /// </summary>
    static ThemeSelector() => GameEngine.OnReset(() => Instance = null);

    public static ThemeSelector? Instance { get; private set; }

    public SceneObject? popupPanel;
    public Button? closeButton;
    public SceneObject? contentParent;
    /// <summary>Makes one tint button under the given parent, with the children "ButtonImage", "AdIcon", "SelectedIcon" and a text.</summary>
    public Func<SceneObject, SceneObject>? buttonTemplate;
    public Image? targetImage;
    public Material? defaultMaterial;
    public float animationDuration = 0.5f;
    public Vector2 closedPosition = new(0, 800);
    public Vector2 openPosition = Vector2.Zero;
    public List<ColorData> colorDataList = new();
    public ThemeManager? themeManager;
    public string selectedColorKey = DefaultColorKey;
    public string adWatchedKeyPrefix = "";
    /// <summary>
    /// Filled in the order of colorDataList, so index i means the same tint in both lists;
    /// reordering one alone would mark the wrong buttons.
    /// </summary>
    public readonly List<SceneObject> colorButtons = new();

    private Tween? _move, _fade;
    /// <summary>
    /// True from the start of a closing slide until it completes or the popup is reopened; the
    /// panel is still active during that time.
    /// </summary>
    private bool _closing;

    protected override void Awake()
    {
        // The first live selector keeps the slot; a later one takes it only when the holder is
        // gone or destroyed.
        if (Instance == null || Instance.IsDestroyed) Instance = this;
    }

    /// <summary>
    /// Only the holder clears the slot, so destroying a second selector leaves the registered one
    /// reachable.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        themeManager = SceneObject.FindObjectOfType<ThemeManager>(true);
        if (targetImage != null) defaultMaterial = targetImage.Material ?? new Material(ShaderKind.Plain, "UI Default");
        else Log.Error("Target Image is not assigned!");
        // Set before GenerateButtons, because the badges drawn there already look up the stored
        // unlocks through this prefix.
        adWatchedKeyPrefix = (GameEngine.Scenes.ActiveScene?.Name ?? "") + "_AdWatched_";
        if (popupPanel != null) popupPanel.Rect.AnchoredPosition = closedPosition;
        closeButton?.OnClick.AddListener(ClosePopup);
        // Also chosen before the buttons exist, so the right one is built with its selected mark
        // on.
        if (colorDataList.Count > 0) selectedColorKey = colorDataList[0].colorKey;
        GenerateButtons();
        // The selected entry takes the target image's starting material as background and primary,
        // so clicking it later brings that look back; mat2 stays as configured. Click handlers
        // hold the same entry object and see the change.
        foreach (var data in colorDataList)
        {
            if (data.colorKey != selectedColorKey) continue;
            data.matBG = defaultMaterial;
            data.mat1 = defaultMaterial;
            break;
        }
    }

    public string AdWatchedKey(string colorKey) => adWatchedKeyPrefix + colorKey;

    private bool Watched(string colorKey) => PreferenceStore.GetInt(AdWatchedKey(colorKey), 0) == 1;

    /// <summary>
    /// All conditions must hold for a badge: with four tints, indexes 0 and 1 never show one, while
    /// 2 and 3 do until their stored flag is 1, ads are off for the player or the version check
    /// reports outdated.
    /// </summary>
    private bool BadgeShown(int i) => i >= 2 && !GlobalDefine.IsVersionOutdated() && !Nimbrel.Ad.IsAdFree && !Watched(colorDataList[i].colorKey);

    private void GenerateButtons()
    {
        if (contentParent == null || buttonTemplate == null)
        {
            Log.Warning("ThemeSelector: no content parent or button template; no tint buttons.");
            return;
        }
        for (var i = 0; i < colorDataList.Count; i++)
        {
            var data = colorDataList[i];
            // A for loop's variable is shared by every lambda made in it; without this copy each
            // handler would see the final count and be turned away by the range check.
            var index = i;
            var button = buttonTemplate(contentParent);
            colorButtons.Add(button);
            var swatch = button.FindChild(ButtonImageName)?.GetComponent<Image>();
            if (swatch != null) swatch.Sprite = data.buttonSprite;
            var label = button.GetComponentInChildren<LocalizedText>(true);
            if (label != null)
            {
                label.TableName = data.localizationTable;
                label.Key = data.localizationKey;
                label.Refresh();
            }
            button.FindChild(AdIconName)?.SetActive(BadgeShown(i));
            button.FindChild(SelectedIconName)?.SetActive(data.colorKey == selectedColorKey);
            var click = button.GetComponent<Button>() ?? button.AddComponent<Button>();
            click.OnClick.AddListener(() => OnTintClicked(index));
        }
    }

    private void OnTintClicked(int i)
    {
        if (i < 0 || i >= colorDataList.Count) return;
        var data = colorDataList[i];
        // The badge's visible state decides whether an ad is needed, not a fresh look at the
        // store, so UpdateAdIcons has to keep it current.
        var badge = i < colorButtons.Count ? colorButtons[i].FindChild(AdIconName) : null;
        if (i >= 2 && badge != null && badge.ActiveSelf)
        {
            ShowRewardAd(data.colorKey, () =>
            {
                // The unlock is saved before the tint is applied, and the badge is hidden so the
                // next click applies the tint directly.
                PreferenceStore.SetInt(AdWatchedKey(data.colorKey), 1);
                PreferenceStore.Save();
                badge.SetActive(false);
                SetTheme(data.colorKey, data.matBG, data.mat1, data.mat2);
            });
            return;
        }
        SetTheme(data.colorKey, data.matBG, data.mat1, data.mat2);
    }

    public bool IsDefaultColor() => selectedColorKey == DefaultColorKey;

    /// <summary>The popup is showing and not on its way out.</summary>
    public bool IsOpen => popupPanel != null && popupPanel.ActiveSelf && !_closing;

    /// <summary>
    /// Calls onAdWatched only after a successful view. When no ad is loaded it logs and returns,
    /// leaving tint and popup as they were.
    /// </summary>
    public void ShowRewardAd(string colorKey, Action onAdWatched)
    {
        var sdk = NimbrelSDK.Instance;
        if (!sdk.IsRewardedLoaded())
        {
            Log.Warning("Reward ad is not loaded.");
            return;
        }
        sdk.ShowRewarded(colorKey, success =>
        {
            if (success) onAdWatched();
            else Log.Warning("Ad was not watched successfully.");
            // Reported after success and failure alike, once the reward has been handled.
            NimbrelSDK.Instance.OnAnyAdClosed();
        });
    }

    /// <summary>
    /// Applies the materials, moves the selected mark to the buttons whose key matches, reports the
    /// choice and closes the popup. The marks and the key are updated even when there is no live
    /// theme manager.
    /// </summary>
    public void SetTheme(string colorKey, Material? bgMaterial, Material? primaryMaterial, Material? secondaryMaterial)
    {
        selectedColorKey = colorKey;
        Log.Info("Theme set to: " + colorKey);
        if (themeManager != null && !themeManager.IsDestroyed) themeManager.SetThemeColor(bgMaterial, primaryMaterial, secondaryMaterial);
        for (var i = 0; i < colorButtons.Count && i < colorDataList.Count; i++)
            colorButtons[i].FindChild(SelectedIconName)?.SetActive(colorDataList[i].colorKey == colorKey);
        NimbrelSDK.Instance.TrackColorSelected(colorKey);
        ClosePopup();
    }

    public void OpenPopup()
    {
        // Refreshed on each opening, since ad-free status or the version check may have changed
        // since the buttons were built.
        UpdateAdIcons();
        if (popupPanel != null)
        {
            // Stops a closing slide that is still running, whose completion would otherwise hide
            // the panel just reopened.
            KillTweens();
            _closing = false;
            popupPanel.SetActive(true);
            popupPanel.Rect.AnchoredPosition = closedPosition;
            _move = popupPanel.Rect.AnchorPosTo(openPosition, animationDuration).SetEase(Ease.OutCubic);
            var group = popupPanel.GetComponent<CanvasGroup>();
            if (group != null)
            {
                // Starts from transparent on every opening, because closing moves the panel but
                // does not fade it.
                group.Alpha = 0;
                _fade = group.FadeTo(1, animationDuration).SetEase(Ease.Linear);
            }
        }
        NimbrelSDK.Instance.TrackColorPickerOpened();
    }

    public void ClosePopup()
    {
        SoundFxController.Instance?.PlayClick();
        if (popupPanel == null) return;
        // Ends the opening slide and fade first, so two tweens never pull the panel in opposite
        // directions.
        KillTweens();
        var panel = popupPanel;
        _closing = true;
        _move = panel.Rect.AnchorPosTo(closedPosition, animationDuration).SetEase(Ease.Linear).OnComplete(() =>
        {
            _closing = false;
            // The panel is switched off only after the slide ends, so the movement stays visible.
            panel.SetActive(false);
        });
    }

    private void KillTweens()
    {
        _move?.Kill();
        _fade?.Kill();
        _move = _fade = null;
    }

    public void UpdateAdIcons()
    {
        for (var i = 0; i < colorButtons.Count && i < colorDataList.Count; i++)
            colorButtons[i].FindChild(AdIconName)?.SetActive(BadgeShown(i));
    }

    public SceneObject? BackLayer => popupPanel;

    /// <summary>
    /// Returns true only when it closed the popup. During the closing slide it returns false, so
    /// the press is not claimed twice.
    /// </summary>
    public bool HandleBack()
    {
        if (!IsOpen) return false;
        ClosePopup();
        return true;
    }
}
