/*
 * Drives a single persistent overlay through one routine slot: each show operation covers the
 * screen and hands Run a curve, and Run stops the previous one. Scene loads hold activation back
 * until the load, the bar and the minimum time are all complete. A load by index then goes through
 * the advertisement step, while a load by path fades out at once. The start-up variant waits for
 * HideLoading instead. FadeOut is the common end, where isLoading is cleared and a pending rate
 * prompt is shown.
 */
using System.Collections;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Time;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Game.Services;

namespace Loopstage.Game.Modes;

/// <summary>
/// The one full-screen loading overlay: covers every scene change and the menu's start-up wait, moves its bar
/// toward the real load progress at a bounded speed, stays at least <see cref="minimumLoadingTime"/>, shows a
/// random tip and character, then decides between an interstitial and the rate prompt and fades out.
/// </summary>
public sealed class Loading : Component, IBackHandler
{
    public const string LoadingTable = "UI_Loading";

    static Loading() => GameEngine.OnReset(() => { Instance = null; ScreenNeverSleeps = false; });

    public static Loading? Instance { get; private set; }

    /// <summary>Set while an overlay exists: the device screen never dims.</summary>
    public static bool ScreenNeverSleeps { get; private set; }

    public CanvasGroup? loadingCanvasGroup;
    /// <summary>The bar: its fill's width follows the displayed value.</summary>
    public RectTransform? progressBar;
    public float progressFullWidth = 600;
    public Text? loadingText;
    public Image? characterIcon;
    public float fadeDuration = 0.5f;
    public float fakeProgressSpeed = 1.0f;
    public float minimumLoadingTime = 2.0f;
    public List<Sprite> characterSprites = new();
    /// <summary>
    /// True from the start of a load or of the start-up wait until FadeOut has finished. Further
    /// show requests are refused or ignored meanwhile, but StartMultiStepLoading neither checks nor
    /// sets it.
    /// </summary>
    public bool isLoading;
    /// <summary>
    /// Set when the start-up curve ends. HideLoading uses it to choose between fading now and
    /// leaving a request.
    /// </summary>
    public bool isFakeLoadingDone;
    /// <summary>
    /// A hide that came before the start-up curve ended. Only StartUpCurve reads it; scene loads
    /// fade out on their own.
    /// </summary>
    public bool hideRequested;
    public List<string> loadingMessageKeys = new()
    {
        "LoadingShareGame", "LoadingNewModes", "LoadingAdsSupport", "LoadingLeaveReview",
        "LoadingChallenge", "LoadingAdsHelp", "LoadingStayWithUs", "LoadingSpreadWord",
    };
    /// <summary>
    /// Tells FadeOut to offer the rate prompt once the overlay is gone, so it has to be set before
    /// the fade starts.
    /// </summary>
    public bool markShowReview;
    /// <summary>The advertisement step gives up on an interstitial that never reports its close after this long (real seconds).</summary>
    public float adStepTimeLimit = 30f;
    /// <summary>The box the character picture is fitted into.</summary>
    public Vector2 characterMaxSize = new(360, 360);

    private float _displayed;
    /// <summary>
    /// The one routine that may move the bar or fade the overlay.
    /// </summary>
    private Routine? _routine;
    private readonly Random _random = new();

    /// <summary>The value the bar shows, 0..1.</summary>
    public float DisplayedProgress => Math.Clamp(_displayed, 0, 1);

    protected override void Awake()
    {
        // The first overlay survives scene changes, so a copy that arrives with a reloaded scene
        // removes itself and leaves the shared state alone.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        ScreenNeverSleeps = true;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (loadingCanvasGroup != null) loadingCanvasGroup.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the state of the overlay still in use.
        if (Instance != this) return;
        Instance = null;
        ScreenNeverSleeps = false;
    }

    private static NimbrelSDK? Sdk => NimbrelSDK.Current;

    // ---- Show operations ----

    /// <summary>The start-up variant: no scene is loaded; the overlay stays until <see cref="HideLoading"/> and the curve has ended.</summary>
    public void ShowLoading()
    {
        // Coming back to the menu, the scene load that brought the player still covers it: nothing to do.
        if (isLoading) return;
        // The flags are reset before the curve starts, otherwise a hide request left from an
        // earlier run would close this one.
        isLoading = true;
        isFakeLoadingDone = false;
        hideRequested = false;
        SetRandomLoadingText();
        SetRandomCharacterIcon();
        Cover();
        Run(StartUpCurve());
        Sdk?.ShowMRec();
    }

    public void ShowLoading(int sceneIndex, float startPercent, float endPercent, float speedMultiplier)
    {
        if (isLoading) { Refuse("scene " + sceneIndex); return; }
        // Checked before Begin, so a bad index leaves the overlay hidden and isLoading false.
        if (!GameEngine.Scenes.Has(sceneIndex))
        {
            Log.Warning("Loading: there is no scene with build index " + sceneIndex + ".");
            return;
        }
        var speed = Begin(startPercent, speedMultiplier);
        Run(LoadByIndex(sceneIndex, startPercent, endPercent, speed));
        Sdk?.ShowMRec();
    }

    public void ShowLoadingByScenePath(string scenePath, float startPercent, float endPercent, float speedMultiplier)
    {
        if (isLoading) { Refuse(scenePath); return; }
        if (!GameEngine.Scenes.HasPath(scenePath))
        {
            Log.Warning("Loading: there is no scene at path " + scenePath + ".");
            return;
        }
        var speed = Begin(startPercent, speedMultiplier);
        Run(LoadByPath(scenePath, startPercent, endPercent, speed));
        Sdk?.ShowMRec();
    }

    /// <summary>Shows the overlay and moves the bar from one fraction to another without loading anything.</summary>
    public void StartMultiStepLoading(float startPercent, float endPercent, float speedMultiplier)
    {
        // Because isLoading is not set, a scene load may follow and carry the bar on: 0 to 0.5
        // here, then ShowLoading from 0.5 to 1. The overlay stays up when the curve ends.
        Cover();
        if (startPercent == 0)
        {
            SetRandomLoadingText();
            SetRandomCharacterIcon();
        }
        Run(PartialCurve(startPercent, endPercent, speedMultiplier));
        Sdk?.ShowMRec();
    }

    public void HideLoading()
    {
        Log.Info("===> HideLoading: " + (isFakeLoadingDone ? "True" : "False"));
        // After the curve the fade starts here; before it, StartUpCurve finds the request and
        // fades itself.
        if (isFakeLoadingDone) Run(FadeOut());
        else hideRequested = true;
    }

    public void ResetProgressBar()
    {
        _displayed = 0;
        ShowProgress();
    }

    public SceneObject? BackLayer => loadingCanvasGroup?.SceneObject;

    /// <summary>While the overlay covers the screen a back press waits: nothing under it may act on it.</summary>
    public bool HandleBack() => isLoading && loadingCanvasGroup != null && loadingCanvasGroup.SceneObject.ActiveInHierarchy;

    private void Refuse(string what) =>
        Log.Warning("Loading: a load is already running; the request for " + what + " is ignored.");

    /// <summary>
    /// Common preparation of both scene loads; returns the speed the curve has to use. A start
    /// above 0 continues an earlier step, so the character picture is kept while the tip still
    /// changes.
    /// </summary>
    private float Begin(float startPercent, float speedMultiplier)
    {
        hideRequested = false;
        isLoading = true;
        isFakeLoadingDone = false;
        // With ShowMRecAd on, the caller's multiplier is replaced: at 0.4 and a fakeProgressSpeed
        // of 1, a full bar takes 2.5 seconds.
        var speed = GlobalDefine.ShowMRecAd ? 0.4f : speedMultiplier;
        SetRandomLoadingText();
        if (startPercent == 0) SetRandomCharacterIcon();
        Cover();
        return speed;
    }

    private void Cover()
    {
        if (loadingCanvasGroup != null)
        {
            loadingCanvasGroup.SceneObject.SetActive(true);
            // The last fade left the alpha at 0, so activating the object alone would show
            // nothing.
            loadingCanvasGroup.Alpha = 1;
        }
        _displayed = 0;
        ShowProgress();
    }

    private void Run(IEnumerator body)
    {
        // Stopping the old routine first keeps two curves from moving the same bar.
        StopRoutine(_routine);
        _routine = StartRoutine(body);
    }

    // ---- Curves ----

    private static float Frame => GameClock.UnscaledDeltaTime;

    private void MoveToward(float target, float speed)
    {
        var step = Frame * fakeProgressSpeed * speed;
        // Snaps to the target once it is within one step, so the value lands on it exactly and
        // never swings around it. The loops that wait for the bar to reach its end depend on this.
        // A frame of 0.02 s at speed 0.4 moves it by 0.008.
        _displayed = Math.Abs(target - _displayed) <= step ? target : _displayed + MathF.Sign(target - _displayed) * step;
        ShowProgress();
    }

    private IEnumerator StartUpCurve()
    {
        var elapsed = 0f;
        _displayed = 0;
        // Both conditions must be met: at the default speed the bar is full after about 1 second,
        // but the loop lasts for the 2 seconds of minimumLoadingTime.
        while (_displayed < 1 || elapsed < minimumLoadingTime)
        {
            elapsed += Frame;
            MoveToward(1, 1);
            yield return null;
        }
        isFakeLoadingDone = true;
        Log.Info("Fake loading completed.");
        if (hideRequested) yield return FadeOut();
    }

    private IEnumerator PartialCurve(float start, float end, float speed)
    {
        _displayed = start;
        // The clamp keeps the end reachable on the 0..1 bar. An end at or below the start finishes
        // at once, and the speed must be positive or the loop would not end.
        var target = Math.Clamp(end, 0, 1);
        ShowProgress();
        while (_displayed < target)
        {
            MoveToward(target, speed);
            yield return null;
        }
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Fake loading completed from {0}% to {1}%.", start * 100, end * 100));
    }

    private IEnumerator LoadByIndex(int sceneIndex, float start, float end, float speed)
    {
        var op = GameEngine.Scenes.LoadAsync(sceneIndex);
        yield return SceneLoad(op, start, end, speed);
        // SceneLoad has already faded the overlay out when there is no operation, so nothing is
        // left to do.
        if (op == null) yield break;
        Log.Info("Scene loaded successfully!");
        yield return AdvertisementStep(sceneIndex);
    }

    private IEnumerator LoadByPath(string path, float start, float end, float speed)
    {
        var op = GameEngine.Scenes.LoadAsync(path);
        yield return SceneLoad(op, start, end, speed);
        if (op == null) yield break;
        Log.Info("Scene loaded successfully (by path).");
        yield return FadeOut();
    }

    private IEnumerator SceneLoad(SceneLoadOperation? op, float start, float end, float speed)
    {
        if (op == null)
        {
            yield return FadeOut();
            yield break;
        }
        // Keeps the new scene from taking over until the bar has caught up; the code below counts
        // 0.9 as fully loaded while activation is held.
        op.AllowSceneActivation = false;
        var elapsed = 0f;
        _displayed = start;
        ShowProgress();
        while (true)
        {
            // IsDone can follow only after activation is allowed below, so this exit is reached a
            // frame or more later.
            if (op.IsDone && elapsed >= minimumLoadingTime) yield break;
            elapsed += Frame;
            var p = Math.Clamp(op.Progress / 0.9f, 0, 1);
            // The load's progress is mapped onto the caller's range: from 0.5 to 1, a progress of
            // 0.45 gives p = 0.5 and a target of 0.75.
            MoveToward(start + (end - start) * p, speed);
            // The last condition makes this step happen once. A slow bar delays the scene change
            // even when loading has long finished.
            if (op.Progress >= 0.9f && _displayed >= end && elapsed >= minimumLoadingTime && !op.AllowSceneActivation)
            {
                _displayed = end;
                ShowProgress();
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Runs after the new scene is active but still covered. The order matters: on return to scene
    /// 0 a due rate prompt replaces the ad, then come the switch and availability, then the refusal
    /// reasons. Every path ends in FadeOut, without which the overlay would keep blocking the game.
    /// </summary>
    private IEnumerator AdvertisementStep(int sceneIndex)
    {
        markShowReview = false;
        var showAd = sceneIndex == 0 ? GlobalDefine.ShowInterstitialOnStartSceneReturn : GlobalDefine.ShowInterstitialOnGameSceneEnter;
        if (sceneIndex == 0 && RatePopupPackage.Current?.ShouldShowPrompt() == true)
        {
            Log.Info("Opened review popup but no ads shown");
            markShowReview = true;
            yield return FadeOut();
            yield break;
        }
        var sdk = Sdk;
        if (!showAd || sdk == null || !sdk.IsInterstitialLoaded())
        {
            Log.Info("isShowAd false or no ad available. Tắt UI Loading ngay...");
            yield return FadeOut();
            yield break;
        }
        // A non-null text is the reason to skip the ad. A mix waiting to play in a game scene is
        // tested first; otherwise AdCap decides, with null meaning the ad may be shown.
        if ((sceneIndex != 0 && Stage.MixPlayer.AnyToPlay ? "a mix code is about to play" : AdCap.Refusal()) is { } tooSoon)
        {
            Log.Info("Loading: no interstitial, " + tooSoon + ".");
            yield return FadeOut();
            yield break;
        }
        sdk.HideMRec();
        var closed = false;
        sdk.ShowInterstitial(nameof(AdPlacement.Replay), () =>
        {
            // If the callback arrives after the time limit, this flag no longer matters, but the
            // SDK is still told of the close.
            closed = true;
            NimbrelSDK.Current?.OnAnyAdClosed();
            Log.Info("Ad closed. Tắt UI Loading...");
        });
        var waited = 0f;
        while (!closed)
        {
            if (waited >= adStepTimeLimit)
            {
                Log.Warning("Loading: the interstitial did not report its close in time; closing the loading screen.");
                break;
            }
            // Counts unscaled time, so the limit is still reached while the game's time scale is
            // 0.
            waited += Frame;
            yield return null;
        }
        yield return FadeOut();
    }

    private IEnumerator FadeOut()
    {
        Sdk?.HideMRec();
        if (loadingCanvasGroup != null && fadeDuration > 0)
            yield return loadingCanvasGroup.FadeTo(0, fadeDuration).SetEase(Ease.Linear).SetUpdate(true);
        if (loadingCanvasGroup != null) loadingCanvasGroup.SceneObject.SetActive(false);
        // Cleared only after the overlay is hidden, so no new load is accepted in the middle of a
        // fade.
        isLoading = false;
        if (markShowReview)
        {
            // Once offered, the prompt waits for the next due time instead of coming back at every fade.
            markShowReview = false;
            Sdk?.TryShowRateUs();
        }
    }

    private void ShowProgress()
    {
        if (progressBar == null) return;
        // Only the width changes: 0.25 of the default 600 gives 150.
        progressBar.SizeDelta = new Vector2(progressFullWidth * DisplayedProgress, progressBar.SizeDelta.Y);
    }

    // ---- Tip and picture ----

    public void SetRandomLoadingText()
    {
        // The ad-free desktop shows no ads, so it does not thank the player for watching them.
        var keys = Nimbrel.Ad.IsAdFree ? loadingMessageKeys.Where(k => !k.StartsWith("LoadingAds", StringComparison.Ordinal)).ToList() : loadingMessageKeys;
        if (keys.Count == 0 || loadingText == null) return;
        var key = keys[_random.Next(keys.Count)];
        // The table may arrive later, so the callback keeps the text object chosen now. If the
        // table or entry is missing, the previous tip and its key remain.
        var text = loadingText;
        Localization.GetTableAsync(LoadingTable, table =>
        {
            if (table == null) return;
            var s = table.GetLocalizedString(key);
            if (s == null)
            {
                Log.Error("Loading: no entry '" + key + "' in table " + LoadingTable + ".");
                return;
            }
            CurrentTipKey = key;
            text.Content = s;
        });
    }

    /// <summary>The key of the tip on screen.</summary>
    public string? CurrentTipKey { get; private set; }

    public void SetRandomCharacterIcon()
    {
        if (characterSprites.Count == 0 || characterIcon == null)
        {
            Log.Warning("CharacterSprites array is empty or CharacterIcon is not assigned.");
            return;
        }
        var sprite = characterSprites[_random.Next(characterSprites.Count)];
        characterIcon.Sprite = sprite;
        // Resets the size to the sprite's own before measuring; otherwise the fit would start from
        // the previous picture's size.
        characterIcon.SetNativeSize();
        var size = characterIcon.Rect.SizeDelta;
        // Fitted into the picture's box, up or down, keeping its proportions.
        var fit = MathF.Min(characterMaxSize.X / MathF.Max(1, size.X), characterMaxSize.Y / MathF.Max(1, size.Y));
        // A 720 by 480 picture in the 360 box gets min(0.5, 0.75) = 0.5 and becomes 360 by 240.
        // The lower bound of 1 on each side avoids a division by zero.
        characterIcon.Rect.SizeDelta = size * fit;
        characterIcon.SceneObject.SetActive(true);
    }
}
