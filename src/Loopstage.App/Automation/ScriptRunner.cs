using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;

namespace Loopstage.App.Automation;

/// <summary>
/// Plays an automation script one command at a time across frames, the same way in either host.
/// Waits count clock time without the time scale, so a full-screen ad that freezes the game does not stall a script.
/// A failed expectation or an unknown name quits with exit code 1; the end of the script quits with 0.
/// </summary>
public sealed class ScriptRunner : Component
{
    private const double DefaultWaitForSeconds = 10;

    public Script? Script { get; set; }

    /// <summary>Takes a screenshot of the next drawn frame and calls back with an error or null; null when the host has no window.</summary>
    public Action<string, Action<string?>>? ScreenshotTaker { get; set; }

    /// <summary>Where failures are reported besides the log (standard error).</summary>
    public Action<string>? ReportFailure { get; set; }

    public bool Finished { get; private set; }
    public string? Failure { get; private set; }

    protected override void Start()
    {
        if (Script != null) StartRoutine(Run(Script));
    }

    private IEnumerator Run(Script script)
    {
        foreach (var cmd in script.Commands)
        {
            string? error = null;
            IEnumerator? body = null;
            try { body = Execute(cmd, out error); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = ex.Message;
            }
            if (error != null) { Fail(script, cmd, error); yield break; }
            if (body != null) yield return body;
            if (_pendingError != null) { Fail(script, cmd, _pendingError); yield break; }
            if (Application.IsQuitRequested) yield break;
            yield return null;
        }
        Finished = true;
        Log.Info($"Script {script.Source} finished.");
        Application.Quit(0);
    }

    private string? _pendingError;

    private void Fail(Script script, ScriptCommand cmd, string message)
    {
        Failure = new ScriptException(script.Source, cmd.Line, message).Message;
        Log.Error(Failure);
        ReportFailure?.Invoke(Failure);
        Application.Quit(1);
    }

    /// <summary>Runs the immediate part of a command; returns the part that spans frames, if any.</summary>
    private IEnumerator? Execute(ScriptCommand cmd, out string? error)
    {
        error = null;
        switch (cmd.Verb)
        {
            case ScriptVerb.Wait:
                return WaitClock(cmd.Number(0));
            case ScriptVerb.WaitFor:
                return WaitForActive(cmd.Arg(0), cmd.Args.Count > 1 ? cmd.Number(1) : DefaultWaitForSeconds);
            case ScriptVerb.Tap:
            {
                var o = ActiveObject(cmd.Arg(0), out error);
                return o == null ? null : Gestures.Tap(o.Rect.WorldCenter);
            }
            case ScriptVerb.Drag:
            {
                var from = ActiveObject(cmd.Arg(0), out error);
                if (from == null) return null;
                var to = ActiveObject(cmd.Arg(1), out error);
                return to == null ? null : Gestures.Drag(from.Rect.WorldCenter, to.Rect.WorldCenter);
            }
            case ScriptVerb.Press:
                Input.PostPointerCanvas(PointerAction.Down, new Vector2(cmd.Number(0), cmd.Number(1)));
                return Delivered();
            case ScriptVerb.Move:
                Input.PostPointerCanvas(PointerAction.Move, new Vector2(cmd.Number(0), cmd.Number(1)));
                return Delivered();
            case ScriptVerb.Release:
                Input.PostPointerCanvas(PointerAction.Up, new Vector2(cmd.Number(0), cmd.Number(1)));
                return Delivered();
            case ScriptVerb.Click:
            {
                // Pressed and released within one frame, as a quick touchpad tap arrives.
                var at = new Vector2(cmd.Number(0), cmd.Number(1));
                Input.PostPointerCanvas(PointerAction.Down, at);
                Input.PostPointerCanvas(PointerAction.Up, at);
                return Delivered();
            }
            case ScriptVerb.Wheel:
                Input.PostScroll(Canvas.CanvasToScreen(new Vector2(cmd.Number(0), cmd.Number(1))), new Vector2(0, cmd.Number(2)));
                return Delivered();
            case ScriptVerb.Key:
            {
                var (name, mods) = ScriptParser.Chord(cmd.Arg(0));
                Input.PostKey(name, mods);
                return Delivered();
            }
            case ScriptVerb.RightTap or ScriptVerb.MiddleTap:
            {
                var o = ActiveObject(cmd.Arg(0), out error);
                if (o == null) return null;
                AltPointer.Post(cmd.Verb == ScriptVerb.RightTap ? AltClick.Secondary : AltClick.Tertiary, Canvas.CanvasToScreen(o.Rect.WorldCenter));
                return Delivered();
            }
            case ScriptVerb.Screenshot:
                return Screenshot(Path.GetFullPath(cmd.Arg(0)));
            case ScriptVerb.Dump:
                try
                {
                    var path = Path.GetFullPath(cmd.Arg(0));
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllText(path, SceneDump.Describe(), new UTF8Encoding(false));
                    Log.Info($"Scene tree written to {path}");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error = $"cannot write the scene tree to '{Log.Excerpt(cmd.Arg(0))}': {ex.Message}";
                }
                return null;
            case ScriptVerb.ExpectActive:
            {
                var all = Matches(cmd.Arg(0), out error);
                if (all != null && !all.Any(o => o.ActiveInHierarchy)) error = $"expected '{cmd.Arg(0)}' to be active, but it is inactive";
                return null;
            }
            case ScriptVerb.ExpectInactive:
            {
                var all = Matches(cmd.Arg(0), out error);
                if (all != null && all.Any(o => o.ActiveInHierarchy)) error = $"expected '{cmd.Arg(0)}' to be inactive, but it is active";
                return null;
            }
            case ScriptVerb.ExpectText:
            {
                var o = ActiveObject(cmd.Arg(0), out error);
                if (o == null) return null;
                var texts = o.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
                var want = cmd.Arg(1);
                if (texts.Contains(want, StringComparer.Ordinal)) return null;
                error = texts.Count == 0
                    ? $"expected text \"{want}\" on '{cmd.Arg(0)}', but it shows no text"
                    : $"expected text \"{want}\" on '{cmd.Arg(0)}', but it shows {string.Join(", ", texts.Select(t => $"\"{t}\""))}";
                return null;
            }
            case ScriptVerb.Quit:
                Finished = true;
                Application.Quit(0);
                return null;
            default:
                error = $"unsupported command {cmd.Verb}";
                return null;
        }
    }

    private static List<SceneObject>? Matches(string name, out string? error)
    {
        var all = GameEngine.Objects.FindByPathSuffix(name);
        error = all.Count == 0 ? $"no object matches '{name}'" : null;
        return all.Count == 0 ? null : all;
    }

    /// <summary>The first active object whose path ends with the name.</summary>
    private static SceneObject? ActiveObject(string name, out string? error)
    {
        var all = Matches(name, out error);
        if (all == null) return null;
        var active = all.FirstOrDefault(o => o.ActiveInHierarchy);
        if (active == null) error = $"'{name}' is not active";
        return active;
    }

    private static IEnumerator WaitClock(double seconds)
    {
        var end = GameClock.UnscaledTime + seconds;
        while (GameClock.UnscaledTime < end - 1e-9) yield return null;
    }

    /// <summary>
    /// Until the name has an active match; answers from the services arrive on their own threads, so fixed waits can
    /// be too short. It gives up once the seconds have passed both on the clock and in real time: a headless run's
    /// clock races ahead of the workers, and on a busy machine it would give up on what they are still making.
    /// </summary>
    private IEnumerator WaitForActive(string name, double seconds)
    {
        var end = GameClock.UnscaledTime + seconds;
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!GameEngine.Objects.FindByPathSuffix(name).Any(o => o.ActiveInHierarchy))
        {
            if (GameClock.UnscaledTime >= end - 1e-9 && real.Elapsed.TotalSeconds >= seconds)
            {
                _pendingError = $"'{name}' did not become active within {seconds.ToString(CultureInfo.InvariantCulture)} s";
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Input posted now is delivered next frame; the command ends one frame later still, so whatever the input
    /// set off within its frame (a scene load, a trigger) has happened before the next command looks.
    /// </summary>
    private static IEnumerator Delivered()
    {
        yield return null;
    }

    private IEnumerator Screenshot(string path)
    {
        if (ScreenshotTaker == null)
        {
            Log.Warning($"screenshot {path} skipped: there is no window in headless mode.");
            yield break;
        }
        var done = false;
        ScreenshotTaker(path, err => { done = true; _pendingError = err; });
        while (!done) yield return null;
    }
}

/// <summary>The live scene tree as text: path, active flag, rectangle and components, one object a line.</summary>
public static class SceneDump
{
    public static string Describe()
    {
        var sb = new StringBuilder();
        var scene = GameEngine.Scenes.ActiveScene;
        sb.Append("# scene ").Append(scene?.Name ?? "(none)").Append(" build index ").Append(scene?.BuildIndex ?? -1).Append('\n');
        foreach (var o in GameEngine.Objects.AllObjects())
        {
            var (min, max) = o.Rect.WorldBounds;
            var size = max - min;
            var active = o.ActiveSelf ? (o.ActiveInHierarchy ? "active" : "active-self") : "inactive";
            sb.Append(o.Path).Append('\t').Append(active).Append('\t')
              .Append(string.Create(CultureInfo.InvariantCulture, $"x={min.X:0.#} y={min.Y:0.#} w={size.X:0.#} h={size.Y:0.#}"))
              .Append('\t').Append(string.Join(",", o.Components.Select(c => c.GetType().Name)));
            if (o.IsPersistent) sb.Append("\tpersistent");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
