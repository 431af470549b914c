using Loopstage.Content.Play;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Tests;

/// <summary>The instant dark switch on a KORVEL stage when its dark recordings are not in by the drop.</summary>
public class DarkSwitchTests
{
    private const long DarkBar = 326_400;

    private sealed class Stage
    {
        public readonly HeadlessHost Host = new(60);
        public readonly List<string> Logs = new();

        public Stage()
        {
            EngineTest.ResetEngine();
            Log.WriteToConsole = false;
            Log.Listener += (_, t) => { lock (Logs) Logs.Add(t); };
            Engine.Store.PreferenceStore.OpenInMemory();
            GameContent.Install();
            GameEngine.Scenes.LoadNow(1);
            Host.Frame();
        }

        public LoopAudioController Clock => SceneObject.FindObjectOfType<LoopAudioController>()!;
        public DarkVoices Dark => SceneObject.FindObjectOfType<DarkVoices>()!;
        public Character Slot(int n) => HeadlessHost.Find($"Slots/Slot {n}")!.GetComponent<Character>()!;
        public AudioSource Voice(int slot, int id) => Slot(slot).characters[id]!.GetComponent<AudioSource>()!;
        public void Drop(int id, int slot) => Host.Drag(HeadlessHost.Find($"Tray/{id}")!, HeadlessHost.Find($"Slots/Slot {slot}")!);
        public List<AudioSource> Singers() => SceneObject.FindObjectsOfType<AudioSource>(includeInactive: true).Where(Clock.IsSinging).ToList();
        public bool Logged(string start) { lock (Logs) return Logs.Any(l => l.StartsWith(start, StringComparison.Ordinal)); }

        public void StepToBarStart()
        {
            var bars = Clock.BarCount;
            for (var i = 0; Clock.BarCount == bars; i++)
            {
                Assert.True(i < 1200, "no bar start");
                Host.Frame();
            }
        }
    }

    [Theory]
    [InlineData(1.0, false)]  // in the drop's bar, before the cut: the player's singers join it at the matching offset
    [InlineData(10.1, true)]  // the cut's bar is about to end: the dark character starts with the next one
    public void TheFrameGoesOnAndTheVoicesJoinInStepWhenTheRecordingsArrive(double secondsAfterDrop, bool withNextBar)
    {
        SoundLibrary.ClearCache();
        using var gate = new ManualResetEventSlim(false);
        SoundLibrary.BeforeDarkLoad = _ => gate.Wait();
        try
        {
            var f = new Stage();
            f.Host.Step(0.5);
            f.Drop(7, 2);
            f.Drop(12, 5);
            f.StepToBarStart();
            f.Host.Step(2);
            var bars = f.Clock.BarCount;

            // The render begins as the trigger is carried; the drop does not wait for it.
            f.Drop(20, 4);
            Assert.True(f.Logged("Dark trigger of KORVEL picked up"));
            if (f.Clock.BarCount == bars) f.Host.Frame();
            Assert.Equal(bars + 1, f.Clock.BarCount);
            Assert.Equal(Theme.Dark, SceneObject.FindObjectOfType<ThemeManager>()!.currentTheme);
            Assert.False(f.Dark.Pending!.IsCompleted);
            Assert.True(f.Clock.VoicesHeld);
            Assert.False(f.Voice(2, 7).IsPlaying);

            // The stage runs on at the dark length while the recordings are still on their way; the cut, 3.4 s
            // after the drop, starts the dark look's first bar.
            var barStart = f.Clock.Bars!.RunStartSample;
            var heard = new List<long>();
            f.Clock.BarStarted += k => heard.Add(f.Clock.Bars!.BarStart(k));
            Assert.Equal(DarkBar, f.Clock.Bars.BarSamples);
            f.Host.Step(secondsAfterDrop);
            var cutStart = withNextBar ? f.Clock.Bars.RunStartSample : barStart + (long)(3.4 * 48_000);
            if (withNextBar) Assert.InRange(cutStart - barStart, 3.4 * 48_000 - 800, 3.4 * 48_000 + 1600);
            var into = withNextBar ? secondsAfterDrop - (cutStart - barStart) / 48_000.0 : secondsAfterDrop;
            Assert.InRange(f.Clock.countdownTimer, 6.8 - into - 0.05, 6.8 - into + 0.05);
            Assert.False(f.Dark.Assigned);

            gate.Set();
            Assert.True(SpinWait.SpinUntil(() => f.Dark.Pending!.IsCompleted, TimeSpan.FromSeconds(60)));
            f.Host.Frame();
            Assert.True(f.Dark.Assigned);
            Assert.False(f.Clock.VoicesHeld);
            var dark = SoundLibrary.GetDark("KORVEL");
            // Before the cut the singers are still the player's; after it the dark look has cleared the stage
            // and only the dark character, risen on the trigger's slot, sings.
            var singers = f.Singers();
            Assert.Equal(withNextBar ? new[] { 21 } : new[] { 7, 12 }, singers.Select(v => int.Parse(v.Name["Character ".Length..])).Order());
            if (withNextBar) Assert.All(singers, v => Assert.Equal(cutStart + DarkBar, v.ScheduledSample));

            f.Host.Step(0.5);
            var heardBar = withNextBar ? cutStart + DarkBar : barStart;
            Assert.All(singers, v =>
            {
                Assert.True(v.IsPlaying);
                Assert.Equal(DarkBar, v.Clip!.Frames);
                Assert.Contains(v.Clip, dark.Voices.Values);
                // In step with the bar: exactly as far into its clip as the bar has played.
                Assert.Equal(Mixer.Current.PlaybackSample - heardBar, v.TimeSamples);
            });

            // Every later bar keeps the dark length, counted from the cut, and starts its singers from the top.
            f.StepToBarStart();
            if (!withNextBar) f.StepToBarStart();
            cutStart = f.Clock.Bars.RunStartSample;
            Assert.InRange(cutStart - barStart, 3.4 * 48_000 - 800, 3.4 * 48_000 + 1600);
            var fromCut = heard.Where(h => h >= cutStart).ToList();
            Assert.True(fromCut.Count >= 2);
            Assert.Equal(Enumerable.Range(0, fromCut.Count).Select(k => cutStart + k * DarkBar), fromCut);
            Assert.Equal(new[] { 21 }, f.Singers().Select(v => int.Parse(v.Name["Character ".Length..])));
            Assert.All(f.Singers(), v => Assert.Equal(Mixer.Current.PlaybackSample - heard[^1], v.TimeSamples));
        }
        finally
        {
            SoundLibrary.BeforeDarkLoad = null;
            gate.Set();
        }
    }

    [Fact]
    public void ADarkRenderThatFailsLetsTheHeldVoicesSingAgain()
    {
        SoundLibrary.ClearCache();
        using var gate = new ManualResetEventSlim(false);
        SoundLibrary.BeforeDarkLoad = _ => { gate.Wait(); throw new IOException("no room for the dark voices"); };
        try
        {
            var f = new Stage();
            f.Host.Step(0.5);
            f.Drop(7, 2);
            f.StepToBarStart();
            f.Host.Step(1);
            f.Drop(20, 4);
            f.Host.Step(0.5);
            Assert.True(f.Clock.VoicesHeld);
            Assert.False(f.Voice(2, 7).IsPlaying);

            gate.Set();
            Assert.True(SpinWait.SpinUntil(() => f.Dark.Pending!.IsCompleted, TimeSpan.FromSeconds(60)));
            f.Host.Step(0.1);
            Assert.False(f.Clock.VoicesHeld);
            Assert.False(f.Dark.Holding);
            Assert.True(f.Logged("Dark voices of KORVEL could not be made"));
            // The stage goes on with what it has, in step, rather than stay silent.
            Assert.True(f.Voice(2, 7).IsPlaying);
            Assert.Equal(Mixer.Current.PlaybackSample - f.Clock.Bars!.RunStartSample, f.Voice(2, 7).TimeSamples);
        }
        finally
        {
            SoundLibrary.BeforeDarkLoad = null;
            gate.Set();
        }
    }
}
