using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Looks;
using Loopstage.Game.Shell;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Tests;

/// <summary>The dark switch heard as a player hears it: six singers, the trigger, and the mix until well after the cover.</summary>
public class DarkSongTests
{
    private const double Quiet = 0.001; // -60 dBFS

    private sealed class Run
    {
        public readonly HeadlessHost Host;
        public readonly List<float> Peaks = new();   // peak of every 10 ms of the mix
        public readonly List<string> Logs = new();
        private float _peak;
        private int _inWindow;
        public long LongestZeroRun, ZeroRun;
        public bool Counting;

        public Run(int sceneIndex, int fps)
        {
            EngineTest.ResetEngine();
            Log.WriteToConsole = false;
            Log.Listener += (_, t) => { lock (Logs) Logs.Add(t); };
            Engine.Store.PreferenceStore.OpenInMemory();
            GameContent.Install();
            // As the headless game does: a run faster than real time waits for the recordings it needs.
            Sound.SoundLibrary.AllRecordingsFirst = true;
            Game.Modes.GlobalDefine.RemoteAdInterval = 1_000_000;
            Host = new HeadlessHost(fps);
            Host.AudioSink = Listen;
            GameEngine.Scenes.LoadNow(sceneIndex);
            Host.Frame();
            SceneObject.FindObjectOfType<WarningManager>()?.Continue();
            Host.Frames(2);
        }

        private void Listen(ReadOnlySpan<float> block)
        {
            for (var i = 0; i + 1 < block.Length; i += 2)
            {
                var a = Math.Max(Math.Abs(block[i]), Math.Abs(block[i + 1]));
                if (Counting)
                {
                    ZeroRun = a == 0 ? ZeroRun + 1 : 0;
                    LongestZeroRun = Math.Max(LongestZeroRun, ZeroRun);
                }
                _peak = Math.Max(_peak, a);
                if (++_inWindow < 480) continue;
                Peaks.Add(_peak);
                _peak = 0;
                _inWindow = 0;
            }
        }

        public LoopAudioController Clock => SceneObject.FindObjectOfType<LoopAudioController>()!;
        public Character Slot(int n) => HeadlessHost.Find($"Slots/Slot {n}")!.GetComponent<Character>()!;
        public void Drop(string tray, int id, int slot) => Host.Drag(HeadlessHost.Find($"{tray}/{id}")!, HeadlessHost.Find($"Slots/Slot {slot}")!);

        /// <summary>Seconds of the longest stretch after the window index whose every 10 ms stays under -60 dBFS.</summary>
        public double LongestSilenceFrom(int window)
        {
            int longest = 0, run = 0;
            for (var i = window; i < Peaks.Count; i++)
            {
                run = Peaks[i] < Quiet ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
            return longest / 100.0;
        }
    }

    public static TheoryData<int, GameType, int> Styles() => new()
    {
        { 1, GameType.KORVEL, 60 },
        { 5, GameType.VOLNIK, 60 },
        { 5, GameType.VOLNIK, 30 },
        { 6, GameType.HOSKEL, 60 },
        { 15, GameType.NIVVA, 60 },
        { 15, GameType.NIVVA, 30 },
        { 1, GameType.KORVEL, 30 },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void TheSongGoesOnThroughTheSwitchAndTheDarkCharacterSingsItsOwnVoiceFromTheCut(int sceneIndex, GameType type, int fps)
    {
        var r = new Run(sceneIndex, fps);
        Assert.Equal(type, SceneObject.FindObjectOfType<GameManager>()!.gameType);
        int[] cast = [1, 6, 11, 16, 13, 18];
        int[] slots = [1, 2, 3, 5, 6, 7];
        r.Host.Step(1);
        for (var i = 0; i < cast.Length; i++) r.Drop("Tray", cast[i], slots[i]);
        r.Host.Step(8.5);
        r.Counting = true;   // every singer is in: from here on the music has no hole

        var trigger = r.Peaks.Count;
        r.Drop("Tray", 20, 4);
        var theme = SceneObject.FindObjectOfType<ThemeManager>()!;
        var cover = theme.themeTransition!;
        for (var i = 0; i < fps * 30 && !cover.IsCovering; i++) r.Host.Frame();
        Assert.True(cover.IsCovering);
        // The stage switches on the first step after the cover is opaque.
        r.Host.Frame();
        var cut = r.Clock.Bars!.RunStartSample;
        r.Host.Step(12);

        Assert.Equal(0, r.LongestZeroRun);
        Assert.InRange(r.LongestSilenceFrom(trigger), 0, 1.0);
        // The dark look's first bar started on the cut, and the dark character has sung from it in its own voice.
        var dark = r.Slot(4).characters[21]!;
        Assert.Same(dark, r.Slot(4).activeChild);
        var voice = dark.GetComponent<AudioSource>()!;
        Assert.True(r.Clock.IsSinging(voice));
        Assert.Equal("21", voice.Clip!.Name.Split('_')[0]);
        Assert.Equal(326_400, voice.Clip.Frames);
        Assert.Equal(0, (Mixer.Current.PlaybackSample - cut) % 326_400 - voice.TimeSamples);
        // Nobody else sings: the player's singers left at the cut.
        Assert.Single(SceneObject.FindObjectsOfType<AudioSource>(includeInactive: true), r.Clock.IsSinging);
    }

    [Theory]
    [InlineData(9, 398_400)]   // BRELLIX: no dark character, the bar keeps its 8.3 s; the cut comes 3.1 s into a bar
    [InlineData(10, 326_400)]  // OSKETT: the dark bar began at the drop, the cut halfway into it, before the cover has gone
    public void DropsFromTheDarkTrayUnderTheCoverAreKeptAndSingFromTheNextBarWhileTheLeavingSingersSingOnTillThen(int sceneIndex, long barSamples)
    {
        var r = new Run(sceneIndex, 60);
        int[] cast = [1, 6, 11, 16, 13, 18];
        int[] slots = [1, 2, 3, 5, 6, 7];
        r.Host.Step(1);
        for (var i = 0; i < cast.Length; i++) r.Drop("Tray", cast[i], slots[i]);
        r.Host.Step(8.5);
        r.Counting = true;
        var trigger = r.Peaks.Count;
        r.Drop("Tray", 20, 4);
        var darkTray = HeadlessHost.Find("DarkTray")!;
        for (var i = 0; i < 60 * 30 && !darkTray.ActiveInHierarchy; i++) r.Host.Frame();
        r.Host.Frame();
        var cover = SceneObject.FindObjectOfType<ThemeManager>()!.themeTransition!;
        Assert.True(cover.IsCovering);
        // The first bar the drops can join once the 4 s cover has gone: the leaving band sings up to it.
        var nextBar = r.Clock.Bars!.NextBarStart(Mixer.Current.PlaybackSample + (long)(4.3 * 48_000));
        Assert.Equal(barSamples, r.Clock.Bars.BarSamples);

        // As soon as the dark tray shows, still under the cover: both drops (two icons free of ads) are kept.
        var free = darkTray.Children.Where(c => c.GetComponent<BoxCollider>() is { Enabled: true } && c.GetComponent<Drag>() != null
            && c.FindChild(Drag.AdBadgeName) is not { ActiveSelf: true }).Select(c => int.Parse(c.Name)).Where(id => !cast.Contains(id)).Take(2).ToArray();
        Assert.Equal(2, free.Length);
        r.Drop("DarkTray", free[0], 1);
        r.Drop("DarkTray", free[1], 3);
        Assert.False(r.Slot(1).characters[free[0]]!.ActiveSelf);
        lock (r.Logs) Assert.Equal(2, r.Logs.Count(l => l.StartsWith("Drop of ", StringComparison.Ordinal) && l.EndsWith("kept until the cover has gone.", StringComparison.Ordinal)));
        // The leaving singers sing the bar out though their characters have gone.
        r.Host.Step(1);
        Assert.True(r.Clock.RingingOut >= 6);

        while (Mixer.Current.PlaybackSample < nextBar) r.Host.Frame();
        // Up to here the whole band sang without a hole; from here two sparse newcomers may leave gaps of their own.
        Assert.Equal(0, r.LongestZeroRun);
        r.Counting = false;
        while (Mixer.Current.PlaybackSample < nextBar + 4800) r.Host.Frame();
        Assert.False(cover.IsCovering);
        Assert.Equal(0, r.Clock.RingingOut);
        foreach (var (slot, id) in new[] { (1, free[0]), (3, free[1]) })
        {
            var shown = r.Slot(slot).characters[id]!;
            Assert.Same(shown, r.Slot(slot).activeChild);
            var voice = shown.GetComponent<AudioSource>()!;
            Assert.True(voice.IsPlaying);
            Assert.Equal(Mixer.Current.PlaybackSample - nextBar, voice.TimeSamples);
        }
        r.Host.Step(3);
        Assert.InRange(r.LongestSilenceFrom(trigger), 0, 1.0);
    }
}
