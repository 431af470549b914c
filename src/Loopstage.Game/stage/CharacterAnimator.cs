/*
 * Moves a character's rect vertically, up into its slot or down out of it, as coroutines.
 * ShowAnimation and SwitchAnimation each take the rect's current anchored position as home, and
 * VerticalMove then tweens between two offsets from that shared value. Start either one only while
 * the rect rests at home, since a start in mid-move would record the wrong place.
 */
using System.Collections;
using System.Numerics;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;

namespace Loopstage.Game.Stage;

/// <summary>The rise of a character entering its slot and the drop of one leaving it.</summary>
public sealed class CharacterAnimator : Component
{
    public float animationTime = 0.5f;
    public float speed = 1f;
    public float showMoveDistance = 50f;
    /// <summary>
    /// Negative is down: a rect at y 100 ends its exit at y -300.
    /// </summary>
    public float switchMoveDistance = -400f;
    public RectTransform? rectTransform;
    public Vector2 originalPosition;

    protected override void Awake()
    {
        rectTransform = SceneObject.Rect;
        if (rectTransform == null) Log.Error($"CharacterAnimator on '{Name}' requires a RectTransform component.");
    }

    public void SetOriginalPosition()
    {
        if (rectTransform != null) originalPosition = rectTransform.AnchoredPosition;
    }

    public Vector2 GetOriginalPosition() => originalPosition;

    /// <summary>Rises into place from <see cref="showMoveDistance"/> below.</summary>
    public IEnumerator ShowAnimation()
    {
        rectTransform ??= SceneObject.Rect;
        if (rectTransform == null) yield break;
        originalPosition = rectTransform.AnchoredPosition;
        rectTransform.AnchoredPosition = originalPosition - new Vector2(0, showMoveDistance);
        yield return VerticalMove(-showMoveDistance, 0);
    }

    /// <summary>Drops by <see cref="switchMoveDistance"/>, then snaps back to its place.</summary>
    public IEnumerator SwitchAnimation(Action? onComplete = null)
    {
        rectTransform ??= SceneObject.Rect;
        if (rectTransform == null) yield break;
        originalPosition = rectTransform.AnchoredPosition;
        yield return VerticalMove(0, switchMoveDistance);
        // Back home before the callback, so onComplete finds the rect where the next ShowAnimation
        // expects it. Stopping the routine earlier skips both.
        rectTransform.AnchoredPosition = originalPosition;
        onComplete?.Invoke();
    }

    private IEnumerator VerticalMove(float fromOffset, float toOffset)
    {
        var rt = rectTransform!;
        var from = originalPosition + new Vector2(0, fromOffset);
        var to = originalPosition + new Vector2(0, toOffset);
        // Speed divides the time: an animationTime of 0.5 at speed 2 gives 0.25. Zero or negative
        // speed gives duration 0 instead of a division by zero.
        var duration = speed > 0 ? animationTime / speed : 0;
        var move = rt.AnchorPosTo(to, duration).From(from).SetEase(Ease.SmoothStep);
        try { yield return move; }
        finally { if (!move.IsDone) move.Kill(); }   // a stopped routine takes its motion with it
        rt.AnchoredPosition = to;
    }
}
