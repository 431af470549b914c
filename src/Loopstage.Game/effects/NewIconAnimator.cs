using Loopstage.Engine;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Effects;

/// <summary>A "new" badge that shakes now and then until its button is pressed once; remembered per scene and button.</summary>
public sealed class NewIconAnimator : Component
{
    public float shakeDuration = 0.5f;
    public float shakeStrength = 20f;
    public int vibrato = 10;
    public float delayBetweenShakes = 1f;
    public SceneObject? newIcon;
    public Button? targetButton;
    public bool hideIconOnClick = true;
    public string clickStateKey = "";

    private Tween? _shake;
    private System.Numerics.Vector2? _rest;

    protected override void Start()
    {
        targetButton ??= GetComponent<Button>();
        clickStateKey = (GameEngine.Scenes.ActiveScene?.Name ?? "") + Name + "_NewIconClicked2";
        targetButton?.OnClick.AddListener(OnButtonClicked);
        if (PreferenceStore.GetInt(clickStateKey, 0) == 1)
        {
            newIcon?.SetActive(!hideIconOnClick);
            return;
        }
        if (newIcon == null) return;
        newIcon.SetActive(true);
        _rest = newIcon.Rect.AnchoredPosition;
        // One endless sequence (shake, then rest) rather than a new tween per shake: nothing is allocated while it runs.
        _shake = TweenExtensions.Sequence(newIcon.Rect)
            .Append(newIcon.Rect.ShakePosition(shakeDuration, shakeStrength, vibrato, fadeOut: true, seed: 1).SetEase(Ease.Linear))
            .AppendInterval(delayBetweenShakes)
            .SetLoops(-1, LoopType.Restart);
    }

    private void OnButtonClicked()
    {
        PreferenceStore.SetInt(clickStateKey, 1);
        PreferenceStore.Save();
        _shake?.Kill();
        _shake = null;
        if (newIcon != null)
        {
            TweenRunner.KillTarget(newIcon.Rect);
            if (_rest is { } rest) newIcon.Rect.AnchoredPosition = rest;
        }
        if (hideIconOnClick) newIcon?.SetActive(false);
    }
}
