using System.Collections;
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

    private Routine? _shakeRoutine;
    private Tween? _shake;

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
        newIcon?.SetActive(true);
        _shakeRoutine = StartRoutine(ShakeLoop());
    }

    private IEnumerator ShakeLoop()
    {
        var seed = 1;
        while (newIcon != null && !newIcon.IsDestroyed)
        {
            _shake = newIcon.Rect.ShakePosition(shakeDuration, shakeStrength, vibrato, fadeOut: true, seed: seed++).SetEase(Ease.Linear);
            yield return new WaitForSeconds(shakeDuration + delayBetweenShakes);
        }
    }

    private void OnButtonClicked()
    {
        PreferenceStore.SetInt(clickStateKey, 1);
        PreferenceStore.Save();
        StopRoutine(_shakeRoutine);
        _shakeRoutine = null;
        _shake?.Complete();
        if (newIcon != null) TweenRunner.KillTarget(newIcon.Rect, complete: true);
        if (hideIconOnClick) newIcon?.SetActive(false);
    }
}
