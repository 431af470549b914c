/*
 * Checks that a routine yielding a tween resumes once the tween completes or is killed, and that
 * chained calls keep the tween's own type. Mover runs two tweens in turn and marks the value
 * reached after each, while the host advances 0.1 s a frame.
 */
using System.Collections;
using System.Numerics;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;

namespace Loopstage.Engine.Tests;

public class TweenWaitTests : EngineTest
{
    private sealed class Mover : Component
    {
        public readonly List<(string Mark, float X)> Marks = new();
        public Tweener<Vector2>? Move;
        public IEnumerator Run()
        {
            // The chain keeps Tweener<Vector2>, so From is still reachable after SetEase.
            Move = SceneObject.Rect.AnchorPosTo(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).From(Vector2.Zero).SetDelay(0.1f);
            yield return Move;
            Marks.Add(("moved", SceneObject.Rect.AnchoredPosition.X));
            yield return SceneObject.Rect.ScaleTo(2f, 0.2f);
            Marks.Add(("scaled", SceneObject.Rect.LocalScale.X));
        }
    }

    [Fact]
    public void ARoutineWaitsForATweenToCompleteAndAKilledTweenReleasesIt()
    {
        var host = new HeadlessHost(10);
        var m = new SceneObject("m").AddComponent<Mover>();
        m.StartRoutine(m.Run());
        host.Step(0.5);
        // The delay of 0.1 s and the move of 0.5 s end at 0.6 s, between this check and the next.
        Assert.Empty(m.Marks);
        host.Step(0.2);
        Assert.Equal(new[] { ("moved", 100f) }, m.Marks);
        host.Step(0.3);
        Assert.Equal(("scaled", 2f), m.Marks[^1]);

        var k = new SceneObject("k").AddComponent<Mover>();
        k.StartRoutine(k.Run());
        host.Frame();
        k.Move!.Kill();
        host.Frame();
        // Only the mark is compared, since the killed move stopped short of 100; the scale that
        // follows needs 0.2 s and has not finished.
        Assert.Equal("moved", k.Marks.Single().Mark);
    }

    [Fact]
    public void ASequenceChainStaysASequence()
    {
        var o = new SceneObject("o");
        Sequence seq = TweenExtensions.Sequence(o).SetLoops(2).SetUpdate(true).OnComplete(() => { });
        seq.Append(o.Rect.ScaleTo(2f, 0.1f));
        // One tween of 0.1 s looped twice, counted although it was appended after SetLoops.
        Assert.Equal(0.2f, seq.FullDuration, 4);
    }
}
