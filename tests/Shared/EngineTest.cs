using Loopstage.Engine;

namespace Loopstage.Tests;

/// <summary>
/// A test that drives the engine: xunit makes one instance per test, and each starts on an engine cleared of what
/// the test before it left (objects, scenes, listeners, the mixer, the registries of the game's layers). The
/// engine is static, which is also why the tests of one assembly that use it run one at a time.
/// </summary>
public abstract class EngineTest
{
    protected EngineTest() => ResetEngine();

    /// <summary>Clears the engine again: a new run of the game inside one test, or a clean exit from one.</summary>
    public static void ResetEngine() => GameEngine.Reset();
}
