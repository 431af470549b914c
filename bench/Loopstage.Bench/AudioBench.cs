using System.Diagnostics;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Objects;

namespace Loopstage.Bench;

/// <summary>
/// Voice synthesis speed (one core), allocation of the audio render path, and mixer cost per device block.
/// </summary>
public static class AudioBench
{
    public static void Run()
    {
        Console.WriteLine("== audio ==");
        GameEngine.Reset();
        Loopstage.Engine.Logging.Log.WriteToConsole = false;

        // Synthesis: all 40 clips of the first style on this thread, the mix fitting included. One warm-up
        // render, best of three.
        MixLimiter.Workers = 1;
        SoundLibrary.Render(StyleCatalog.Korvel with { Icons = [1] }, parallel: false);
        var best = double.MaxValue;
        StyleSound? sound = null;
        for (var run = 0; run < 3; run++)
        {
            var sw = Stopwatch.StartNew();
            sound = SoundLibrary.Render(StyleCatalog.Korvel, parallel: false);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        MixLimiter.Workers = -1;
        var audioSeconds = sound!.Voices.Values.Sum(c => c.Length);
        Console.WriteLine($"synthesis, one core: {sound.Voices.Count} clips, {audioSeconds:F1} s of audio in {best:F3} s = {audioSeconds / best:F0}x real time (goal >= 400x)");

        var par = Stopwatch.StartNew();
        SoundLibrary.Render(StyleCatalog.Korvel, parallel: true);
        Console.WriteLine($"synthesis, parallel ({Environment.ProcessorCount} cores): {par.Elapsed.TotalSeconds:F3} s");

        // Mixer: seven voices restarted on every bar's sample (posted ahead, as the stage does), one-shot clicks
        // posted along the way.
        var mixer = Mixer.Current;
        var sources = new List<AudioSource>();
        foreach (var v in new[] { 1, 3, 9, 11, 13, 16, 18 })
        {
            var s = new SceneObject($"voice {v}").AddComponent<AudioSource>();
            s.Clip = sound.Voice(v, 1);
            s.PlayAt(0);
            sources.Add(s);
        }
        mixer.Commit();
        var block = new float[512 * 2];
        var bars = new BarClock(0, 8.3);
        var nextBar = 1L;
        void Blocks(int count)
        {
            for (var i = 0; i < count; i++)
            {
                if (mixer.PendingSample >= bars.BarStart(nextBar) - 12_000)
                {
                    foreach (var s in sources) s.PlayAt(bars.BarStart(nextBar));
                    nextBar++;
                }
                if (i % 300 == 0) sources[0].PlayOneShot(SoundLibrary.Click, 0.4f);
                if (i % 10 == 0) mixer.Commit();
                mixer.Render(block);
            }
        }
        Blocks(20_000); // warm-up, so the measured run is steady-state code

        const int blocks = 20_000;
        var timer = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        timer.Start();
        Blocks(blocks);
        timer.Stop();
        var elapsed = timer.Elapsed.TotalSeconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var perBlockUs = elapsed / blocks * 1e6;
        var blockUs = 512.0 / AudioClip.SampleRate * 1e6;
        Console.WriteLine($"mixer, 7 voices: {perBlockUs:F1} us per 512-frame block ({perBlockUs / blockUs * 100:F2} % of the {blockUs:F0} us it lasts)");
        Console.WriteLine($"render path allocation: {allocated / (double)blocks:F1} bytes per call ({allocated} bytes over {blocks} calls; goal 0)");
        Console.WriteLine($"limiter hard guard: {mixer.GuardClampCount} samples clamped over {(blocks + 20_000) * 512L / AudioClip.SampleRate} s of mix");
    }
}
