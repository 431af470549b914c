using System.Collections;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Time;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Modes;

/// <summary>
/// The loading overlay every scene change goes through: covers the screen, moves its bar toward the
/// target, activates the new scene and fades out. One instance lives across scene loads.
/// </summary>
public sealed class Loading : Component
{
    static Loading() => GameEngine.OnReset(() => Instance = null);

    public static Loading? Instance { get; private set; }

    public CanvasGroup? loadingCanvasGroup;
    /// <summary>The bar's fill; its width follows the displayed progress.</summary>
    public RectTransform? progressFill;
    public float progressFullWidth = 600;
    public float fadeDuration = 0.3f;
    public float fakeProgressSpeed = 1.0f;
    public float minimumLoadingTime = 0.5f;
    public bool isLoading;

    private float _displayed;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (loadingCanvasGroup != null) loadingCanvasGroup.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ShowLoading(int sceneIndex, float startPercent, float endPercent, float speedMultiplier)
    {
        if (isLoading) return;
        var op = GameEngine.Scenes.LoadAsync(sceneIndex);
        if (op == null) return;
        Begin(op, startPercent, endPercent, speedMultiplier);
    }

    public void ShowLoadingByScenePath(string scenePath, float startPercent, float endPercent, float speedMultiplier)
    {
        if (isLoading) return;
        var op = GameEngine.Scenes.LoadAsync(scenePath);
        if (op == null) return;
        Begin(op, startPercent, endPercent, speedMultiplier);
    }

    private void Begin(SceneLoadOperation op, float start, float end, float speed)
    {
        isLoading = true;
        op.AllowSceneActivation = false;
        if (loadingCanvasGroup != null)
        {
            loadingCanvasGroup.SceneObject.SetActive(true);
            loadingCanvasGroup.Alpha = 1;
        }
        _displayed = start;
        ShowProgress();
        StartRoutine(LoadRoutine(op, end, speed));
    }

    private IEnumerator LoadRoutine(SceneLoadOperation op, float end, float speed)
    {
        var elapsed = 0f;
        var target = Math.Clamp(end, 0, 1);
        while (_displayed < target || elapsed < minimumLoadingTime)
        {
            var dt = GameClock.UnscaledDeltaTime;
            elapsed += dt;
            var step = dt * fakeProgressSpeed * Math.Max(0.05f, speed);
            _displayed = target - _displayed <= step ? target : _displayed + step;
            ShowProgress();
            yield return null;
        }
        op.AllowSceneActivation = true;
        while (!op.IsDone) yield return null;
        Log.Info("Loading: scene ready.");

        if (loadingCanvasGroup != null && fadeDuration > 0)
            yield return loadingCanvasGroup.FadeTo(0, fadeDuration).SetEase(Ease.Linear).SetUpdate(true);
        if (loadingCanvasGroup != null) loadingCanvasGroup.SceneObject.SetActive(false);
        isLoading = false;
    }

    private void ShowProgress()
    {
        if (progressFill == null) return;
        progressFill.SizeDelta = new Vector2(progressFullWidth * Math.Clamp(_displayed, 0, 1), progressFill.SizeDelta.Y);
    }
}
