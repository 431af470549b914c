using Loopstage.Engine.Ui;
using Loopstage.Raylib;

namespace Loopstage.App.Tests;

/// <summary>The window's button state per frame, as raylib reports it, with the X server's counted presses and releases.</summary>
public class PointerPumpTests
{
    // Each frame: pressed, released, held, raw presses, raw releases; then the events the game gets that frame.
    public static TheoryData<string, (bool, bool, bool, int, int)[], string> Cases => new()
    {
        { "a slow click", [(true, false, true, 1, 0), (false, false, true, 0, 0), (false, true, false, 0, 1)], "Down| |Up" },
        { "a tap inside one frame", [(false, false, false, 1, 1), (false, false, false, 0, 0)], "Down Up| " },
        { "the tap reaching raylib a frame late is not a second click", [(false, false, false, 1, 1), (true, false, true, 0, 0), (false, true, false, 0, 0)], "Down Up| | " },
        { "a press seen by raylib is not doubled by the count", [(true, false, true, 1, 1), (false, false, false, 0, 0)], "Down|Up" },
        { "counts without a whole click do nothing", [(false, false, false, 1, 0), (false, false, false, 0, 1)], " | " },
        { "a release that raylib missed still ends the press", [(true, false, true, 1, 0), (false, false, false, 0, 1)], "Down|Up" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NoClickIsLostOrDoubled(string name, (bool, bool, bool, int, int)[] frames, string expected)
    {
        var pump = new PointerPump();
        var seen = new List<string>();
        foreach (var (pressed, released, held, presses, releases) in frames)
        {
            var events = new List<PointerAction>();
            pump.Frame(pressed, released, held, presses, releases, events.Add);
            seen.Add(events.Count == 0 ? " " : string.Join(" ", events));
        }
        Assert.True(expected == string.Join("|", seen), name + ": " + string.Join("|", seen));
    }
}
