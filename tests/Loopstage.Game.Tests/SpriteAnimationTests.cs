/*
 * Checks which sprite an animation shows over time in each play mode, how a new bar start affects
 * it, and how the manager changes its state. Animated builds a fresh engine with one animated
 * image and hands back its host and default frames; tests call Play, step the host and look the
 * shown sprite up in that list. Play stands for a bar start, so calling it again tests what
 * carries over between bars.
 */
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class SpriteAnimationTests
{
    public static TheoryData<PlayMode, int, double, int, int[]> Modes => new()
    {
        // full cycle: loops 0..11 and goes on
        { PlayMode.PlayFullCycle, 12, 0.1, 1, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1 } },
        // half cycle: the period doubles to 1 s; one bar plays 0..5 then holds 0, the next 6..11 then holds 6
        { PlayMode.PlayHalfCycle, 12, 0.5, 2, new[] { 0, 1, 2, 3, 4, 5, 0, 6, 7, 8, 9, 10, 11, 6 } },
        // three cycle: each third ends with one held period, the last one wraps to the start
        { PlayMode.PlayThreeCycle, 9, 0.1, 1, new[] { 0, 1, 2, 2, 3, 4, 5, 5, 6, 7, 8, 0 } },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void PlayModesShowTheirFramesInOrder(PlayMode mode, int frameCount, double frameRate, int plays, int[] expected)
    {
        var (host, anim, image, frames) = Animated(mode, frameCount, (float)frameRate);
        // The real period is asked for because a mode may alter the configured one: the half cycle
        // turns 0.5 s into 1 s.
        var period = anim.GetCurrentFrameRate();
        var perPlay = expected.Length / plays;
        var seen = new List<int>();
        for (var p = 0; p < plays; p++)
        {
            anim.Play();
            // Moves the samples to the middle of each period, away from the instant at which
            // frames change, where rounding could pick either neighbour.
            host.Step(period / 2);
            for (var k = 0; k < perPlay; k++)
            {
                seen.Add(frames.IndexOf(image.Sprite!));
                host.Step(period);
            }
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void ABarStartInThreeCycleModeJumpsToTheCurrentThirdAndTheHalfModeShakesOnlyOnFirstHalves()
    {
        var (host, anim, image, frames) = Animated(PlayMode.PlayThreeCycle, 9, 0.1f);
        anim.Play();
        // Each third takes three frames and one held period, 0.4 s in all, so 0.45 s falls in the
        // third with index 1, whose first frame is 3.
        host.Step(0.45);     // into the second third
        Assert.Equal(1, anim.cycleCount);
        anim.Play();
        Assert.Equal(3, frames.IndexOf(image.Sprite!));
        Assert.Equal(1, anim.cycleCount);

        // Animated resets the engine, so the first host and animation are finished with by this
        // point.
        var (_, half, _, _) = Animated(PlayMode.PlayHalfCycle, 12, 0.5f);
        var halves = new List<bool>();
        // The half changes with each Play call itself, so no time has to pass between the bars.
        for (var bar = 0; bar < 4; bar++) { half.Play(); halves.Add(half.isPlayingFirstHalf); }
        Assert.Equal(new[] { true, false, true, false }, halves);
    }

    [Fact]
    public void TheManagerSwitchesCollectedAnimationsToBlackWithoutStartingThem()
    {
        // The tag is what lets the manager collect this animation.
        var (host, anim, image, _) = Animated(PlayMode.PlayFullCycle, 12, 0.1f, tagged: true);
        var manager = new SceneObject("SpriteAnimationManager").AddComponent<SpriteAnimationManager>();
        host.Frame();
        manager.SetState(AnimationStateName.Black);
        Assert.Equal(AnimationStateName.Black, anim.currentState!.stateName);
        Assert.Same(anim.animationStates[1].frames[0], image.Sprite);
        // Changing the state swaps the shown frame at once but must leave an animation that was
        // never played at rest.
        Assert.False(anim.isPlaying);
    }

    private static (HeadlessHost, SpriteAnimation, Image, List<Sprite>) Animated(PlayMode mode, int n, float rate, bool tagged = false)
    {
        EngineTest.ResetEngine();
        Engine.Logging.Log.WriteToConsole = false;
        var host = new HeadlessHost(60);
        var tex = new Texture2D(4, 4);
        // The frames share one texture and are told apart by sprite, which is why tests compare
        // sprites and not pictures.
        var frames = Enumerable.Range(0, n).Select(i => new Sprite(tex, $"f{i}")).ToList();
        var black = Enumerable.Range(0, n).Select(i => new Sprite(tex, $"b{i}")).ToList();
        var o = new SceneObject("Singer");
        if (tagged) o.Tag = SpriteAnimationManager.CharacterTag;
        var image = o.AddComponent<Image>();
        var anim = o.AddComponent<SpriteAnimation>();
        anim.playMode = mode;
        anim.animationStates = new List<AnimationState>
        {
            new() { stateName = AnimationStateName.Default, frames = frames, frameRate = rate },
            new() { stateName = AnimationStateName.Black, frames = black, frameRate = rate },
        };
        // Gives the new components one frame to start before a test uses them.
        host.Frame();
        return (host, anim, image, frames);
    }
}
