using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Store;
using Loopstage.Engine.Time;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Engine;

/// <summary>
/// The engine: the object tree, the scene catalogue, the interface system and the one frame order that
/// both hosts and every test run.
/// </summary>
public static class GameEngine
{
    public static ObjectRegistry Objects { get; private set; } = new();
    public static SceneCatalog Scenes { get; private set; } = new();
    public static UiSystem Ui { get; private set; } = new();
    public static Mixer Mixer => Audio.Mixer.Current;

    /// <summary>Static registries of the game layer register their reset here, so one call clears everything.</summary>
    private static readonly List<Action> ResetHooks = new();
    private static bool _focused = true;
    private static bool _paused;

    public static void OnReset(Action hook) { lock (ResetHooks) ResetHooks.Add(hook); }

    /// <summary>Clears every static registry so each test starts clean.</summary>
    public static void Reset()
    {
        Objects.Clear();
        Objects = new ObjectRegistry();
        Hosting.SteadyCollections.Reset();
        Scenes.Clear();
        Scenes = new SceneCatalog();
        Ui.Clear();
        Ui = new UiSystem();
        Audio.Mixer.Current = new Mixer();
        GameClock.Reset();
        Input.Reset();
        SceneMessenger.Reset();
        NativeBridge.Reset();
        PreferenceStore.Reset();
        AtomicFile.ResetForRun();
        Application.Reset();
        TweenRunner.Reset();
        Log.ResetListeners();
        _focused = true;
        _paused = false;
        Action[] hooks;
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        foreach (var h in hooks) ObjectRegistry.Safe(h);
    }

    /// <summary>
    /// One frame: clock → input and messages → wake/start → update → routines → late update → triggers →
    /// physics → tweens → scene load → destroy → (draw lists for the host) → audio commit.
    /// </summary>
    public static void Frame(double realSeconds)
    {
        GameClock.Advance(realSeconds);
        SceneMessenger.Deliver();
        Input.Deliver(Ui);
        Objects.RunStarts();

        var comps = Objects.ActiveComponents();
        var snapshot = ArrayFromPool(comps);
        var n = comps.Count;
        for (var i = 0; i < n; i++) { var c = snapshot[i]; if (c.IsActiveAndEnabled && c.Started) Safe(c, static c => c.InvokeUpdate()); }
        for (var i = 0; i < n; i++)
        {
            var c = snapshot[i];
            if (c.Routines.Count == 0 || c.IsDestroyed) continue;
            for (var r = 0; r < c.Routines.Count; r++) c.Routines[r].Step();
            c.Routines.RemoveAll(static r => r.IsDone);
        }
        for (var i = 0; i < n; i++) { var c = snapshot[i]; if (c.IsActiveAndEnabled && c.Started) Safe(c, static c => c.InvokeLateUpdate()); }
        Array.Clear(snapshot, 0, n);

        Ui.StepTriggers();
        // Physics counts its own fixed steps out of the frame's scaled time.
        Physics2D.Physics2DWorld.Simulate(GameClock.DeltaTime);
        TweenRunner.Step();
        Scenes.Step();
        Objects.DestroyPending();
        Ui.BuildOverlay();
        Mixer.Commit();
    }

    /// <summary>Tells components the window lost or regained focus; a focus change alone is no pause or resume.</summary>
    public static void SetFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        foreach (var c in Objects.ActiveComponents().ToArray()) Safe(c, c => c.InvokeOnApplicationFocus(focused));
    }

    /// <summary>
    /// Tells components the app went to the background (the window minimised or hidden) or came back from it.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var c in Objects.ActiveComponents().ToArray()) Safe(c, c => c.InvokeOnApplicationPause(paused));
    }

    public static void NotifyQuit()
    {
        foreach (var c in Objects.ActiveComponents().ToArray()) Safe(c, static c => c.InvokeOnApplicationQuit());
    }

    private static Component[] _pool = new Component[256];

    private static Component[] ArrayFromPool(List<Component> list)
    {
        if (_pool.Length < list.Count) _pool = new Component[list.Count * 2];
        list.CopyTo(_pool);
        return _pool;
    }

    private static void Safe(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}
