using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Game.Bundles;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Custom;

/// <summary>
/// The custom mode's picker panel: one toggle per character of the 23 groups, the list of picks in picking
/// order, the counter, random, clear-all and the start behind a rewarded ad. Exactly <see cref="maxSelection"/>
/// picks start the mode.
/// </summary>
public sealed class CharacterSelectionUI : Component, IBackHandler
{
    public const string TooManyKey = "SelectUpTo40Chars";
    public const string TooFewKey = "Select40Characters";
    public const int CustomSceneIndex = 7;

    static CharacterSelectionUI() => GameEngine.OnReset(() => Instance = null);
    public static CharacterSelectionUI? Instance { get; private set; }

    public static readonly string[] assetBundleNames = { "lumbrix3_bundle", "lumbrix4_bundle", "lumbrix5_bundle", "tamber_bundle" };

    public SelectedCharactersData? selectedCharactersData = SelectedCharactersData.Shared;
    public SceneObject? selectedCharacterContent;
    public Text? selectionCountText;
    public SceneObject? customModeUI;
    public CanvasGroup? canvasGroup;
    public SceneObject? adObject;
    public int maxSelection = 40;
    public readonly List<int> selectedCharactersIds = new();
    public readonly List<Toggle?> characterToggles = new();
    public float animationDuration = 0.5f;
    public float startPositionOffset = 2000;
    public int[] charactersPerPhase = (int[])CustomGroups.CharactersPerPhase.Clone();
    public int totalPhases;
    public Random random = new();

    /// <summary>Makes the icon of a pick in the selected list (the builder's template); its click must call <see cref="RemoveSelectedCharacter"/>.</summary>
    public Func<int, Sprite?, bool, SceneObject>? selectedIconFactory;
    /// <summary>The picture of a character when it is painted, else null (pictures arrive in the background).</summary>
    public Func<int, Sprite?>? spriteOf;
    /// <summary>Called after the selected list changed (the builder lays it out).</summary>
    public Action? selectionChanged;
    /// <summary>Brings the grid back to its top.</summary>
    public Action? scrollToTop;

    /// <summary>The menu's bundle downloads; found in the scene when not given.</summary>
    public DownloadManager? downloadManager;
    /// <summary>The ring and percentage of the voice bundle being fetched.</summary>
    public ModeUI? voicesProgressUI;
    /// <summary>Says what the voice bundles are doing; shown only while there is something to say.</summary>
    public Text? voicesStatusText;
    public SceneObject? voicesStatus;
    /// <summary>How long a failed download's message stays before the stage opens anyway.</summary>
    public float failureNoticeSeconds = 1.5f;

    private readonly Dictionary<int, SceneObject> _selectedIcons = new();
    private bool _starting;
    private bool _waitingForVoices;
    private float _failureHold;

    /// <summary>The ad is done and the start waits for the voice bundles still being fetched.</summary>
    public bool IsWaitingForVoices => _waitingForVoices;

    public bool IsOpen => customModeUI is { IsDestroyed: false, ActiveSelf: true };
    public int SelectedCount => selectedCharactersIds.Count;
    public IReadOnlyDictionary<int, SceneObject> SelectedIcons => _selectedIcons;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this) { SceneObject.Destroy(SceneObject); return; }
        Instance = this;
        totalPhases = charactersPerPhase.Length;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>
    /// Hooks a built grid up: toggle n-1 belongs to picker id n. The picks of an earlier visit come back; a first
    /// visit starts from a random 40.
    /// </summary>
    public void Bind(IReadOnlyList<Toggle> toggles)
    {
        totalPhases = charactersPerPhase.Length;
        if (totalPhases != CustomGroups.Count || toggles.Count != charactersPerPhase.Sum())
        {
            Log.Error("Số lượng parent hoặc hình ảnh của các phase không khớp với số phase trong script!");
            return;
        }
        characterToggles.Clear();
        for (var i = 0; i < toggles.Count; i++)
        {
            var id = i + 1;
            var label = CustomGroups.Labels[CustomGroups.GroupOf(id)];
            var t = toggles[i];
            characterToggles.Add(t);
            t.OnValueChanged.AddListener(on => OnCharacterSelected(id, label, spriteOf?.Invoke(id), on));
        }
        var earlier = selectedCharactersData?.selectedCharacters.Select(c => c.characterId).ToList() ?? new List<int>();
        selectedCharactersData?.ResetData();
        foreach (var id in earlier) ToggleOf(id)?.SetIsOn(true);
        if (selectedCharactersIds.Count == 0) RandomSelection();
        UpdateSelectionCountText();
    }

    private Toggle? ToggleOf(int id) => id >= 1 && id <= characterToggles.Count ? characterToggles[id - 1] : null;

    /// <summary>"Picked: 12 / 40", the word in the chosen language.</summary>
    public string CounterText => $"{PickedWord}: {selectedCharactersIds.Count} / {maxSelection}";

    private static string PickedWord => Engine.Localization.Localization.GetTable("UI_Stage")?.GetLocalizedString("Picked") is { Length: > 0 } w ? w : "Picked";

    public void UpdateSelectionCountText()
    {
        if (selectionCountText != null) selectionCountText.Content = CounterText;
    }

    // Set while the panel itself turns toggles off, so their change does not come back as an unpick.
    private bool _quiet;

    private void TurnOffQuietly(Toggle? t)
    {
        if (t == null) return;
        _quiet = true;
        try { t.IsOn = false; }
        finally { _quiet = false; }
    }

    public void OnCharacterSelected(int characterId, string phase, Sprite? characterImage, bool isSelected)
    {
        if (_quiet) return;
        if (isSelected)
        {
            if (selectedCharactersIds.Contains(characterId)) return;
            if (selectedCharactersIds.Count >= maxSelection)
            {
                NotificationPopup.Instance?.ShowPopupByKey(TooManyKey);
                TurnOffQuietly(ToggleOf(characterId));
                return;
            }
            selectedCharactersIds.Add(characterId);
            selectedCharactersData?.AddCharacter(characterId, phase, characterImage);
            if (selectedIconFactory != null && selectedCharacterContent != null)
            {
                var icon = selectedIconFactory(characterId, characterImage, CustomGroups.IsShadedLabel(phase));
                icon.Name = $"Selected {characterId}";
                icon.SetParent(selectedCharacterContent);
                _selectedIcons[characterId] = icon;
            }
        }
        else
        {
            selectedCharactersIds.Remove(characterId);
            selectedCharactersData?.RemoveCharacter(characterId);
            if (_selectedIcons.Remove(characterId, out var icon)) DestroyIcon(icon);
        }
        UpdateSelectionCountText();
        selectionChanged?.Invoke();
    }

    private static void DestroyIcon(SceneObject icon)
    {
        // Destruction waits for the frame's end; out of the list at once, so a re-pick in the same frame adds a fresh one.
        icon.SetActive(false);
        icon.SetParent(null);
        SceneObject.Destroy(icon);
    }

    public void RemoveSelectedCharacter(int characterId)
    {
        var t = ToggleOf(characterId);
        if (t != null && t.IsOn) t.IsOn = false;
        else OnCharacterSelected(characterId, "", null, false);
    }

    public void OnClearAllButtonClick()
    {
        SoundFxController.Instance?.PlayClick();
        ClearAll();
    }

    private void ClearAll()
    {
        foreach (var t in characterToggles) TurnOffQuietly(t);
        selectedCharactersIds.Clear();
        foreach (var icon in _selectedIcons.Values) DestroyIcon(icon);
        _selectedIcons.Clear();
        selectedCharactersData?.ResetData();
        UpdateSelectionCountText();
        selectionChanged?.Invoke();
    }

    public void OnRandomizeButtonClick()
    {
        SoundFxController.Instance?.PlayClick();
        RandomSelection();
    }

    /// <summary>How many of the picks each group gets: as even as it goes, the later groups taking the remainder.</summary>
    public static int[] Quotas(int total, int groups)
    {
        var quota = new int[groups];
        var remaining = total;
        for (var g = 0; g < groups; g++)
        {
            quota[g] = remaining / (groups - g);
            remaining -= quota[g];
        }
        return quota;
    }

    public void RandomSelection()
    {
        ClearAll();
        if (characterToggles.Count == 0) return;
        var quota = Quotas(maxSelection, totalPhases);
        for (var g = 0; g < totalPhases; g++)
        {
            var pool = Enumerable.Range(CustomGroups.FirstId(g), charactersPerPhase[g]).ToList();
            for (var k = 0; k < quota[g] && pool.Count > 0; k++)
            {
                var at = random.Next(pool.Count);
                var id = pool[at];
                pool.RemoveAt(at);
                ToggleOf(id)?.SetIsOn(true);
            }
        }
    }

    public void Open()
    {
        SoundFxController.Instance?.PlayClick();
        if (customModeUI == null) { Log.Error("Custom Mode UI or RectTransform is not assigned!"); return; }
        _starting = false;
        adObject?.SetActive(!Nimbrel.Ad.IsAdFree);
        // The player's picks stay from one opening to the next; only an empty list starts from a random 40.
        if (selectedCharactersIds.Count == 0) RandomSelection();
        customModeUI.SetActive(true);
        customModeUI.Rect.AnchoredPosition = new Vector2(0, startPositionOffset);
        if (canvasGroup != null) canvasGroup.Alpha = 0;
        scrollToTop?.Invoke();
        var seq = TweenExtensions.Sequence(customModeUI);
        seq.Append(customModeUI.Rect.AnchorPosTo(Vector2.Zero, animationDuration).SetEase(Ease.OutQuart));
        if (canvasGroup != null) seq.Join(canvasGroup.FadeTo(1, animationDuration));
        NimbrelSDK.Instance.TrackCustomModeOpen();
        StartVoicePreload();
    }

    private DownloadManager? Downloads => downloadManager is { IsDestroyed: false } d ? d : downloadManager = SceneObject.FindObjectOfType<DownloadManager>();

    private void StartVoicePreload()
    {
        if (AssetBundleLoader.Instance is { } loader) CustomBundlePreload.Start(loader, assetBundleNames, Downloads, voicesProgressUI);
        UpdateVoicesStatus();
    }

    /// <summary>After the ad: straight on when the voices are in, else once the running fetch ends (a failed one is retried first).</summary>
    private void ProceedWhenVoicesReady()
    {
        if (!CustomBundlePreload.AllLoaded(assetBundleNames) && !CustomBundlePreload.IsRunning) StartVoicePreload();
        if (!CustomBundlePreload.WorthWaitingFor) { HandleStartGame(); return; }
        _waitingForVoices = true;
        _failureHold = 0;
        Log.Info("Custom start waits for the voice bundles.");
    }

    protected override void Update()
    {
        UpdateVoicesStatus();
        if (!_waitingForVoices || CustomBundlePreload.IsRunning) return;
        // A failure is said (notice and status line) long enough to be read; the stage then plays the styles' voices.
        if (CustomBundlePreload.Failed.Count > 0 && _failureHold < failureNoticeSeconds)
        {
            _failureHold += GameClock.UnscaledDeltaTime;
            return;
        }
        _waitingForVoices = false;
        HandleStartGame();
    }

    public string VoicesStatus
    {
        get
        {
            if (CustomBundlePreload.IsRunning)
            {
                var percent = (int)MathF.Round(CustomBundlePreload.Progress * 100);
                return CustomBundlePreload.Fetching is { } f
                    ? (_waitingForVoices || CustomBundlePreload.FromThisMachine ? "Getting the voices ready" : "Downloading voices") + $"  {f.Index}/{f.Count}  {percent}%"
                    : "Loading voices...";
            }
            if (CustomBundlePreload.Failed.Count > 0) return "Voice download failed: those groups sing their style's voices";
            return "";
        }
    }

    private void UpdateVoicesStatus()
    {
        var text = VoicesStatus;
        if (voicesStatusText != null && voicesStatusText.Content != text) voicesStatusText.Content = text;
        if (voicesStatus != null && voicesStatus.ActiveSelf != (text.Length > 0)) voicesStatus.SetActive(text.Length > 0);
    }

    public void Back()
    {
        SoundFxController.Instance?.PlayClick();
        if (customModeUI == null) { Log.Error("Custom Mode UI or RectTransform is not assigned!"); return; }
        var panel = customModeUI;
        // Leaving the picker drops a start that waited for voices; the fetch itself goes on.
        _waitingForVoices = false;
        _starting = false;
        panel.Rect.AnchorPosTo(new Vector2(0, startPositionOffset), animationDuration / 2).SetEase(Ease.Linear)
            .OnComplete(() => { if (!panel.IsDestroyed) panel.SetActive(false); });
    }

    public SceneObject? BackLayer => customModeUI;

    public bool HandleBack()
    {
        if (!IsOpen) return false;
        Back();
        return true;
    }

    public void StartGame()
    {
        SoundFxController.Instance?.PlayClick();
        if (selectedCharactersIds.Count < maxSelection)
        {
            NotificationPopup.Instance?.ShowPopupByKey(TooFewKey);
            return;
        }
        // A second tap while the ad is up must not ask for a second one.
        if (_starting) return;
        _starting = true;
        Log.Info("Game started with selected characters!");
        NimbrelSDK.Instance.ShowRewarded(GlobalDefine.CustomModeId, earned =>
        {
            if (earned) ProceedWhenVoicesReady();
            else
            {
                _starting = false;
                Log.Warning("Rewarded Ad was not completed. Mode Custom remains locked.");
                NotificationPopup.Instance?.ShowNoRewardAdPopup();
            }
            NimbrelSDK.Instance.OnAnyAdClosed();
        });
    }

    public void HandleStartGame()
    {
        Log.Info("All AssetBundles have been loaded. Proceeding with the game...");
        NimbrelSDK.Instance.TrackModeSelected(GlobalDefine.CustomModeId);
        var index = GlobalDefine.ModeSceneMapping.TryGetValue(GlobalDefine.CustomModeId, out var i) ? i : CustomSceneIndex;
        if (Loading.Instance != null) Loading.Instance.ShowLoading(index, 0, 1, 0.7f);
        else GameEngine.Scenes.Load(index);
        customModeUI?.SetActive(false);
    }

    public void LoadGameScene() => HandleStartGame();
}

internal static class PickerToggleExtensions
{
    public static void SetIsOn(this Toggle t, bool on) => t.IsOn = on;
}
