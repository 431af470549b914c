/*
 * Drags one icon onto a slot, runs nine seconds and checks the character still stands with its
 * voice playing.
 */
using Loopstage.Engine.Logging;

namespace Loopstage.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void Opens()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.Host.Step(9);
        foreach (var (l, t) in f.Logs) Console.WriteLine($"{l}: {t}");
        Assert.True(f.CharacterIn(3, 7).ActiveSelf);
        Assert.True(f.Voice(3, 7).IsPlaying);
    }
}
