using System.Numerics;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Clicker;

/// <summary>A bonus coin that wanders around a centre point; catching it pays ten taps' worth.</summary>
public sealed class IC_FloatingCoin : Component
{
    public const float HiddenSeconds = 10f;

    public float floatingRangeX = 50, floatingRangeY = 50;
    public float floatingSpeed = 2;
    public RectTransform? centerPoint;
    /// <summary>The coin's visual (hidden while it waits to come back).</summary>
    public RectTransform? rectTransform;
    public Tween? floatingTween;
    public bool isInitialized;
    /// <summary>Seeded so that a recorded run wanders the same way every time.</summary>
    public Random random = new(7);

    public void Initialize()
    {
        if (centerPoint == null || rectTransform == null)
        {
            Log.Error("CenterPoint or RectTransform is not assigned in the Inspector or via Initialize!");
            return;
        }
        isInitialized = true;
        StartFloating();
    }

    public void StartFloating()
    {
        if (centerPoint == null || rectTransform == null) return;
        var target = centerPoint.AnchoredPosition + new Vector2(
            (float)(random.NextDouble() * 2 - 1) * floatingRangeX,
            (float)(random.NextDouble() * 2 - 1) * floatingRangeY);
        floatingTween = rectTransform.AnchorPosTo(target, floatingSpeed).SetEase(Ease.InOutSine).OnComplete(StartFloating);
    }

    public void OnClickFloatingCoin()
    {
        var gm = IC_GameManager.Instance;
        if (gm == null || rectTransform == null || !rectTransform.Owner.ActiveSelf) return;
        var amount = gm.playerData.coinPerClick * 10;
        gm.playerData.totalCoin += amount;
        gm.RaiseOnCoinsChanged();
        // The catch is saved at once, so it survives a quit before the next income.
        gm.SaveData();
        rectTransform.Owner.SetActive(false);
        StartRoutine(ShowAgain());
        IC_FloatingTextManager.Instance?.ShowFloatingText(amount, Input.PointerPosition);
        IC_SoundManager.Instance?.PlayCoinClickSound();
    }

    private System.Collections.IEnumerator ShowAgain()
    {
        yield return new WaitForSeconds(HiddenSeconds);
        rectTransform?.Owner.SetActive(true);
    }

    protected override void OnDisable()
    {
        floatingTween?.Kill();
        floatingTween = null;
    }

    protected override void OnEnable()
    {
        if (isInitialized && floatingTween == null) StartFloating();
    }
}
