using System.Collections;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Looks;

/// <summary>
/// The cover of the dark transformation: after a delay it covers the stage at once, holds, then fades
/// away. <see cref="isTransitioning"/> is set from the request until the cover is opaque.
/// </summary>
public sealed class ThemeTransition : Component
{
    public Image? fadeImage;
    public float fadeDuration = 2f;
    public float holdDuration = 2f;
    public float delayTime;
    public bool isTransitioning;

    public bool IsTransitioning => isTransitioning;

    /// <summary>True while the cover is shown, opaque or fading.</summary>
    public bool IsCovering => fadeImage != null && !fadeImage.IsDestroyed && fadeImage.SceneObject.ActiveSelf;

    public void StartThemeTransition() => StartThemeTransition(delayTime);

    public void StartThemeTransition(float customDelayTime)
    {
        isTransitioning = true;
        StartRoutine(DelayedTransition(customDelayTime));
    }

    private IEnumerator DelayedTransition(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        yield return Transition();
    }

    private IEnumerator Transition()
    {
        isTransitioning = true;
        if (fadeImage == null || fadeImage.IsDestroyed)
        {
            Log.Error("Fade Image is not assigned!");
            // Without a cover the stage still switches, only without the fade.
            isTransitioning = false;
            yield break;
        }
        fadeImage.SceneObject.SetActive(true);
        SetAlpha(1);
        isTransitioning = false;

        yield return new WaitForSeconds(holdDuration);

        var elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            elapsed += GameClock.DeltaTime;
            SetAlpha(1 + (0 - 1) * Math.Clamp(fadeDuration > 0 ? elapsed / fadeDuration : 1, 0, 1));
            yield return null;
        }
        SetAlpha(0);
        fadeImage.SceneObject.SetActive(false);
    }

    private void SetAlpha(float a)
    {
        if (fadeImage != null) fadeImage.Color = fadeImage.Color with { A = a };
    }
}
