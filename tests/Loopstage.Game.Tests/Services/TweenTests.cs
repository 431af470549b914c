/*
 * Checks easing curves, single tweens, loops, sequences, delays, shakes and killing by stepping a
 * headless host at 60 frames a second. The constructor gives each case its own host and a box on a
 * canvas; a test starts tweens on that box, advances game time with Step and reads the box's
 * properties back. Sample times mostly fall in the middle of a pass or interval, and ranges allow
 * for a frame of error. TweenRunner.Count serves as the check that finished or orphaned tweens
 * have been let go.
 */
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Tests.Services;

public class TweenTests : EngineTest
{
    private readonly HeadlessHost _host;
    private readonly SceneObject _box;

    public TweenTests()
    {
        Loopstage.Engine.Logging.Log.WriteToConsole = false;
        _host = new HeadlessHost(60);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        _box = new SceneObject("Box", canvas);
        _box.AddComponent<Image>();
    }

    /// <summary>
    /// The expected values are the curves at t = 0.5: InQuad is 0.5² = 0.25, OutQuart is 1 - 0.5⁴ =
    /// 0.9375, and OutBounce, in its second arc there, is 7.5625 × (0.5 - 1.5/2.75)² + 0.75 =
    /// 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void EasesStartAtZeroEndAtOneAndBendAsNamed(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
        // Every curve stays within its ends except the bounce's own arcs, which never pass 1.
        for (var t = 0f; t <= 1f; t += 0.01f) Assert.InRange(Easing.Evaluate(ease, t), -1e-4f, 1.0001f);
    }

    [Fact]
    public void TweenStartsAtOnceFromTheCurrentValueAndLandsExactly()
    {
        _box.Rect.AnchoredPosition = new Vector2(10, 0);
        var done = 0;
        _box.Rect.AnchorPosTo(new Vector2(110, 50), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        _host.Step(0.25);
        // Half of the 0.5 s has gone, so X is near 10 + 100 × 0.5 = 60. One frame moves it by
        // about 3.3, which the range absorbs.
        Assert.InRange(_box.Rect.AnchoredPosition.X, 55, 65);
        _host.Step(0.3);
        Assert.Equal(new Vector2(110, 50), _box.Rect.AnchoredPosition);
        Assert.Equal(1, done);
        Assert.Equal(0, TweenRunner.Count);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3, 1.0f, 1.0f)] // three passes, ends at the end
    [InlineData(LoopType.Yoyo, 2, 1.0f, 0.0f)]    // there and back: ends where it began
    [InlineData(LoopType.Yoyo, 3, 1.0f, 1.0f)]
    public void LoopsPlayTheirCountAndEndWhereTheyShould(LoopType type, int loops, float loopSeconds, float endAlpha)
    {
        var group = _box.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var completed = false;
        var t = group.FadeTo(1f, loopSeconds).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed = true);
        _host.Step(loopSeconds * 1.5);
        // Half way through the second pass: a restart climbs again, a yoyo comes back down.
        Assert.Equal(0.5f, group.Alpha, 1);
        // Brings the total to 0.05 s before the end: with three loops of 1 s, 1.5 + 1.45 = 2.95 s.
        // The 0.1 s step after it crosses the end, so completion is pinned to the last pass and
        // not an earlier one.
        _host.Step(loopSeconds * (loops - 1.5) - 0.05);
        Assert.False(completed);
        _host.Step(0.1);
        Assert.True(completed);
        Assert.True(t.IsDone);
        Assert.Equal(endAlpha, group.Alpha, 4);
    }

    [Fact]
    public void EndlessYoyoKeepsGoingUntilItsObjectIsDestroyed()
    {
        var t = _box.Rect.ScaleTo(2f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        // 10.25 s is 20 whole passes of 0.5 s plus half of another, so the scale stands midway
        // between 1 and 2.
        _host.Step(10.25);
        Assert.False(t.IsDone);
        Assert.Equal(1.5f, _box.Rect.LocalScale.X, 1);
        // An endless tween has no end of its own; destroying its object is what finishes it and
        // removes it from the runner.
        SceneObject.Destroy(_box);
        _host.Frames(2);
        Assert.True(t.IsDone);
        Assert.Equal(0, TweenRunner.Count);
    }

    [Fact]
    public void SequenceAppendsJoinsWaitsAndCallsBackInOrder()
    {
        var group = _box.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var log = new List<string>();
        var seq = TweenExtensions.Sequence(_box);
        seq.Append(_box.Rect.AnchorPosXTo(100, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("moved")));
        seq.Join(group.FadeTo(1, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("faded")));
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() => log.Add("callback"));
        seq.Append(_box.Rect.ScaleTo(3f, 1f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        // Move 1 s + interval 0.5 s + scale 1 s. The joined fade starts with the move and is
        // shorter, so it adds nothing.
        Assert.Equal(2.5f, seq.Duration, 4);

        // The samples fall at 0.25 s (move and fade running), 1.25 s (inside the interval), 1.75 s
        // (callback fired at 1.5 s, scale near 1 + 2 × 0.25 = 1.5) and 2.75 s (past the end).
        _host.Step(0.25);
        Assert.InRange(_box.Rect.AnchoredPosition.X, 20, 30);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        _host.Step(1.0);
        Assert.Equal(new[] { "faded", "moved" }, log);
        Assert.Equal(1f, _box.Rect.LocalScale.X, 4); // still in the interval
        _host.Step(0.5);
        Assert.Equal(new[] { "faded", "moved", "callback" }, log);
        Assert.InRange(_box.Rect.LocalScale.X, 1.3f, 1.7f);
        _host.Step(1.0);
        Assert.Equal(new[] { "faded", "moved", "callback", "done" }, log);
        Assert.Equal(3f, _box.Rect.LocalScale.X, 4);
    }

    [Fact]
    public void RestartingSequencePlaysFromItsStartAgain()
    {
        var calls = 0;
        var seq = TweenExtensions.Sequence(_box);
        seq.Append(_box.Rect.AnchorPosXTo(100, 0.5f).SetEase(Ease.Linear));
        seq.AppendCallback(() => calls++);
        seq.SetLoops(3, LoopType.Restart);
        // The callback sits at the end of each 0.5 s pass. At 0.75 s it has run once and the move,
        // begun again from 0, is near 50; at 1.75 s all three passes are over.
        _host.Step(0.75);
        Assert.Equal(1, calls);
        Assert.InRange(_box.Rect.AnchoredPosition.X, 40, 60);
        _host.Step(1.0);
        Assert.Equal(3, calls);
        Assert.Equal(100f, _box.Rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void UnscaledTweensRunWhileTimeIsFrozenAndScaledOnesWait()
    {
        GameClock.TimeScale = 0f;
        var frozen = _box.Rect.RotateTo(90, 0.5f).SetEase(Ease.Linear);
        var other = new SceneObject("Other", _box.Parent);
        // SetUpdate(true) puts the tween on unscaled time, so it advances although TimeScale is 0.
        var free = other.Rect.RotateTo(90, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        var delayed = TweenExtensions.DelayedCall(0.2f, () => { }, other).SetUpdate(true);
        _host.Step(0.6);
        Assert.Equal(0f, _box.Rect.LocalRotation);
        Assert.False(frozen.IsDone);
        Assert.Equal(90f, other.Rect.LocalRotation, 3);
        Assert.True(free.IsDone && delayed.IsDone);
        GameClock.TimeScale = 1f;
        _host.Step(0.6);
        Assert.Equal(90f, _box.Rect.LocalRotation, 3);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsTakenAfterIt()
    {
        _box.Rect.AnchorPosXTo(100, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        _host.Step(0.25);
        // A start value read when the tween was created would be 0 and give about 50 at the
        // sample. Read after the delay it is 50, and half way to 100 gives 75.
        _box.Rect.AnchoredPosition = new Vector2(50, 0); // moved by something else before the tween begins
        _host.Step(0.25 + 0.25);
        Assert.InRange(_box.Rect.AnchoredPosition.X, 70, 80);
    }

    [Fact]
    public void ShakeReturnsToItsOriginAndKillingByTargetStopsIt()
    {
        _box.Rect.AnchoredPosition = new Vector2(5, 5);
        var moved = false;
        _box.Rect.ShakePosition(0.5f, 40f);
        // Twenty frames are about 0.33 s, still inside the 0.5 s shake; the 0.3 s step below then
        // runs past its end.
        for (var i = 0; i < 20; i++) { _host.Frame(); moved |= _box.Rect.AnchoredPosition != new Vector2(5, 5); }
        Assert.True(moved);
        _host.Step(0.3);
        Assert.Equal(new Vector2(5, 5), _box.Rect.AnchoredPosition);

        _box.Rect.ScaleTo(2f, 1f);
        // A count of 1 also shows that the finished shake is no longer held. Killing leaves the
        // scale where it was instead of jumping to the target value.
        Assert.Equal(1, TweenRunner.KillTarget(_box));
        _host.Step(1);
        Assert.Equal(Vector2.One, _box.Rect.LocalScale);
    }
}
