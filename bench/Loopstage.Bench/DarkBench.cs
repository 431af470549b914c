/*
 * Plays a stage at real speed and measures how the switch to dark affects the frames. For each
 * style and each waiting time, Once opens the stage, drags six singers and then the trigger into
 * slots, and keeps running frames while it watches the log. The log listener is the only source
 * for the moment the dark recordings arrive, so the bench depends on the wording of those
 * messages.
 */
using System.Diagnostics;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Bench;

/// <summary>
/// The dark switch of the styles that turn dark at once, played in real time (frames paced at 60 fps, the
/// recordings left to their workers as in the window): six singers, then the dark trigger, dropped either
/// soon after the stage opens or once it has played a while. Prints the longest frame around the drop and
/// how long after it the dark recordings were heard.
/// </summary>
public static class DarkBench
{
    private static readonly string[] Styles = ["KORVEL", "OSKETT", "KASSIT", "PALTRIS"];

    public static void Run(IReadOnlyList<string> only)
    {
        Engine.Logging.Log.WriteToConsole = false;
        Console.WriteLine("dark switch (real-time frames at 60 fps; longest frame from the trigger's pick-up to 2 s after its drop)");
        // Each style is played twice, with the trigger dropped at once and after ten seconds.
        // Styles given by the caller replace the default list.
        foreach (var style in only.Count > 0 ? only : Styles)
            foreach (var settle in new[] { 0.0, 10.0 })
                Once(style, settle);
        Console.WriteLine($"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F1} MB");
    }

    private static void Once(string style, double settleSeconds)
    {
        Engine.GameEngine.Reset();
        // Drops the voices of earlier runs, so that each run has to obtain its recordings anew.
        Content.Sound.SoundLibrary.ClearCache();
        Content.GameContent.Install();
        var index = Content.Scenes.SceneRegistry.BuiltInStages().First(p => p.Type.ToString() == style).Index;
        var heardAt = -1.0;
        var held = false;
        var clock = Stopwatch.StartNew();
        void OnLog(Engine.Logging.LogLevel level, string text)
        {
            // Only the first such message counts; -1 means that none has come yet.
            if (text.StartsWith("Dark voices of", StringComparison.Ordinal) && text.Contains("now sing", StringComparison.Ordinal) && heardAt < 0) heardAt = clock.Elapsed.TotalMilliseconds;
            if (text.Contains("not in at the dark bar", StringComparison.Ordinal)) held = true;
        }
        // Attached before the scene loads so that no early message is missed. The listener is
        // static, hence the removal in the finally block; otherwise later runs would still call
        // this one.
        Engine.Logging.Log.Listener += OnLog;
        try
        {
            Engine.GameEngine.Scenes.LoadNow(index);
            var host = new HeadlessHost(60);
            var paced = Stopwatch.StartNew();
            long frames = 0;
            var longest = 0.0;
            var frameStart = 0.0;
            var measuring = false;
            // Runs one frame and sleeps until its due time, counted from the start of pacing:
            // frame 30 is due at 500 ms. A slow frame is therefore caught up by shorter waits
            // instead of shifting the later ones. The sleep is not part of the measured frame
            // time.
            void Frame()
            {
                var t = Stopwatch.GetTimestamp();
                frameStart = clock.Elapsed.TotalMilliseconds;
                host.Frame();
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (measuring) longest = Math.Max(longest, ms);
                frames++;
                var due = frames * 1000.0 / 60;
                var wait = due - paced.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
            // Both centres are read once, before the first step; each step of the gesture then
            // gets one frame.
            void Drag(SceneObject from, SceneObject to)
            {
                var steps = Gestures.Drag(from.Rect.WorldCenter, to.Rect.WorldCenter);
                while (steps.MoveNext()) Frame();
            }
            SceneObject Find(string path) => HeadlessHost.Find(path) ?? throw new InvalidOperationException($"{style}: no {path}");

            for (var i = 0; i < 10; i++) Frame();
            for (var n = 1; n <= 6; n++) Drag(Find($"Tray/{n}"), Find($"Slots/Slot {n}"));
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < settleSeconds) Frame();
            measuring = true;
            Drag(Find("Tray/20"), Find("Slots/Slot 7"));
            // The release is taken on the gesture's last frame.
            var dropped = frameStart;
            // Runs for at least two seconds, and up to ten while the recordings are missing. Heard
            // after 0.5 s, it ends at about 2 s; heard after 6 s, at about 6 s.
            var after = Stopwatch.StartNew();
            while (after.Elapsed.TotalSeconds < 2 || (heardAt < 0 && after.Elapsed.TotalSeconds < 10)) Frame();
            // Both times come from the same clock, so their difference is the delay.
            var heard = heardAt < 0 ? "not within 10 s" : $"{heardAt - dropped,6:F0} ms after the drop";
            Console.WriteLine($"  {style,-8} dropped {(settleSeconds == 0 ? "at once   " : $"after {settleSeconds:F0} s")}: longest frame {longest,7:F1} ms, dark recordings given {heard}{(held ? " (the voices waited, then joined in step)" : "")}; peak ws so far {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0} MB");
        }
        finally { Engine.Logging.Log.Listener -= OnLog; }
    }
}
