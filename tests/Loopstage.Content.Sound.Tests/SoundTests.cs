using Loopstage.Content.Play;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Tests;

public class SoundTests : EngineTest
{
    private const int Bar = 398_400;
    // Rendered once for the whole class, all recordings at once (each takes about a second).
    private static readonly Lazy<StyleSound> KorvelAll = new(() => SoundLibrary.Render(StyleCatalog.Korvel));
    private static readonly Lazy<StyleSound> KorvelDark = new(() => SoundLibrary.Render(StyleCatalog.Korvel.Dark()));
    private static StyleSound Korvel => KorvelAll.Value;
    private static StyleSound Complete(StyleSound s) { s.Complete.Wait(); return s; }
    private static IEnumerable<AudioClip> AllClips(StyleSound s) =>
        s.VoiceIds.SelectMany(v => new[] { s.Voice(v, 1)!, s.Voice(v, 2)! });

    private static readonly Lazy<StyleSound> QuarvelDark = new(() => SoundLibrary.Render(StyleCatalog.Find("QUARVEL").Dark()));

    [Fact]
    public void EveryStyleIsWrittenWithItsOwnKeyFeelAndIconSet()
    {
        var keys = Enum.GetNames<GameType>();
        Assert.Equal(keys, StyleCatalog.All.Select(s => s.Key));
        // No two styles share a key (tonic and mode), and no two share key, feel and swing at once in the dark either.
        Assert.Equal(24, StyleCatalog.All.Select(s => (s.Root % 12, string.Join(",", s.Scale))).Distinct().Count());
        Assert.Equal(24, StyleCatalog.All.Select(s => s.Dark()).Select(s => (s.Root % 12, string.Join(",", s.Scale), s.Feel, s.Palette.Bass)).Distinct().Count());
        Assert.True(StyleCatalog.All.Select(s => s.Feel).Distinct().Count() >= 8);
        // The 6.8 s dark bar where the dark switch shortens the bar; the styles whose switch has no callback keep 8.3 s.
        string[] keepBar = ["TAMBER", "BRELLIX", "TROVALD", "OSPRA_PLANE"];
        foreach (var s in StyleCatalog.All)
        {
            Assert.Equal(Bar, s.BarFrames);
            Assert.Equal(keepBar.Contains(s.Key) ? Bar : 326_400, s.Dark().BarFrames);
            Assert.NotEqual(string.Join(",", s.Scale), string.Join(",", s.Dark().Scale));
            Assert.Equal(s.Key == "TAMBER" ? [.. Enumerable.Range(1, 20), 21, 22, 24] : Enumerable.Range(1, 20).ToArray(), s.Icons);
        }
    }

    [Fact]
    public void EveryVoiceHasTwoBarLongRecordingsWhoseLoopIsSeamless()
    {
        var s = Korvel;
        Assert.Equal(8.3, s.BarSeconds, 6);
        Assert.Equal(40, s.Voices.Count);
        var dark = KorvelDark.Value;
        Assert.Equal(6.8, dark.BarSeconds, 6);
        foreach (var (sound, bar) in new[] { (s, Bar), (dark, 326_400), (QuarvelDark.Value, 326_400) })
            foreach (var c in AllClips(sound))
            {
                Assert.Equal(bar, c.Frames);
                AssertSeamless(c, StyleCatalog.Find(sound.StyleKey).Swing);
            }
    }

    /// <summary>The bars alternate a voice's recordings: each hand-over joins as smoothly as a recording into itself.</summary>
    [Theory]
    [InlineData("KORVEL", false)]
    [InlineData("TAMBER", true)]
    [InlineData("QUARVEL", true)]
    [InlineData("PALTRIS", false)]
    [InlineData("NIGHT_PACK_TEST", false)]
    public void EveryVoiceHandsOverBetweenItsRecordingsWithoutAStep(string key, bool dark)
    {
        var style = StyleCatalog.Find(key);
        var sound = key == "KORVEL" ? Korvel : SoundLibrary.Render(dark ? style.Dark() : style);
        foreach (var v in sound.VoiceIds)
        {
            var (one, two) = (sound.Voice(v, 1)!, sound.Voice(v, 2)!);
            AssertJoin(one, two);
            AssertJoin(two, one);
        }
    }

    [Fact]
    public void TheExtraIconsOfTamberHaveVoicesOfTheirOwn()
    {
        var style = StyleCatalog.Tamber;
        var clips = new[] { 20, 21, 22, 24 }.Select(v => VoiceRenderer.Render(style, v, 1)).ToList();
        foreach (var c in clips)
        {
            Assert.Equal(Bar, c.Frames);
            Assert.InRange(Loudness.Integrated(c.Data), VoiceRenderer.TargetLufs - 1.5, VoiceRenderer.TargetLufs + 1.5);
            AssertSeamless(c, style.Swing);
        }
        // Each its own part, and none a copy of the kick (what unknown numbers used to get).
        var kick = VoiceRenderer.Render(style, 1, 1).Data;
        foreach (var c in clips) Assert.NotEqual(kick, c.Data);
        for (var i = 0; i < clips.Count; i++)
            for (var j = i + 1; j < clips.Count; j++) Assert.NotEqual(clips[i].Data, clips[j].Data);
    }

    [Fact]
    public void RenderingIsDeterministicAndRecordingTwoIsAVariationAtTheSameLevel()
    {
        // The library renders in two steps (first recordings, then the second ones); the result is the same.
        SoundLibrary.ClearCache();
        var staged = Complete(SoundLibrary.Get("KORVEL"));
        Assert.Same(staged, SoundLibrary.Get("KORVEL"));
        foreach (var v in new[] { 1, 11, 14, 18, 20 })
        {
            var a = Korvel.Voice(v, 1)!;
            Assert.True(a.Pcm.AsSpan().SequenceEqual(staged.Voice(v, 1)!.Pcm), $"voice {v} renders differently");
            Assert.True(Korvel.Voice(v, 2)!.Pcm.AsSpan().SequenceEqual(staged.Voice(v, 2)!.Pcm), $"voice {v}_2 renders differently");
            var b = Korvel.Voice(v, 2)!;
            Assert.NotEqual(a.Data, b.Data);
            Assert.InRange(Loudness.Integrated(b.Data) - Loudness.Integrated(a.Data), -1.5, 1.5);
        }
        // Another style is another song.
        Assert.NotEqual(VoiceRenderer.Render(StyleCatalog.Korvel, 11, 1).Data, VoiceRenderer.Render(StyleCatalog.Tamber, 11, 1).Data);
    }

    [Fact]
    public void VoicesAreLoudnessMatchedAndStylesStayWithinOneLuOfEachOther()
    {
        var off = AllClips(Korvel).Concat(AllClips(KorvelDark.Value)).Concat(AllClips(QuarvelDark.Value))
            .Select(c => (c.Name, Lufs: Loudness.Integrated(c.Data)))
            .Where(x => Math.Abs(x.Lufs - VoiceRenderer.TargetLufs) > 1.5)
            .ToList();
        Assert.True(off.Count == 0, string.Join(", ", off.Select(x => $"{x.Name} {x.Lufs:F1} LUFS")));

        // The same band in every style, default and dark, each voice as it is rendered on its own.
        var bands = StyleCatalog.All.SelectMany(s => new[] { s, s.Dark() }).AsParallel().Select(style =>
        {
            float[]? mix = null;
            foreach (var v in MixCheck.ReferenceMix)
            {
                var d = VoiceRenderer.RenderData(style, v, 1);
                mix ??= new float[d.Length];
                for (var i = 0; i < d.Length; i++) mix[i] += d[i];
            }
            return (Name: style.Key + (style.IsDark ? " dark" : ""), Lufs: Loudness.Integrated(mix!));
        }).ToList();
        var mean = bands.Average(b => b.Lufs);
        var outside = bands.Where(b => Math.Abs(b.Lufs - mean) > 1).ToList();
        Assert.True(outside.Count == 0, $"mean {mean:F1} LUFS; " + string.Join(", ", outside.Select(b => $"{b.Name} {b.Lufs:F1}")));
    }

    [Fact]
    public void NoSevenVoiceMixPassesMinusOneDbtpAndTheMixerKeepsItClean()
    {
        Log.WriteToConsole = false;
        foreach (var sound in new[] { Korvel, QuarvelDark.Value })
        {
            var worst = MixCheck.WorstTruePeak(sound);
            Assert.True(TruePeak.Dbtp(worst) <= -1.0, $"{sound.StyleKey}: loudest seven-voice mix at {TruePeak.Dbtp(worst):F2} dBTP");
        }
        // The check itself: a mix built by hand never exceeds the worst case it reports.
        var s = Korvel;
        var heavy = new[] { 1, 2, 3, 4, 5, 9, 11 };
        var mix = MixCheck.Mix(s, heavy);
        Assert.True(TruePeak.Of(mix) <= MixCheck.WorstTruePeak(s) + 1e-4f);
        Assert.True(TruePeak.Of(mix) > 0.3f, "the heavy mix should be loud");

        // Through the real mixer at full volume, starting together on the bar.
        var host = new HeadlessHost(60);
        var peak = 0f;
        var finite = true;
        host.AudioSink = b => { foreach (var x in b) { finite &= float.IsFinite(x); peak = Math.Max(peak, Math.Abs(x)); } };
        foreach (var c in heavy.Select(v => s.Voice(v, 2)!))
        {
            var src = new SceneObject("voice " + c.Name).AddComponent<AudioSource>();
            src.Clip = c;
            src.Play();
        }
        host.Step(8.4);
        Assert.True(finite);
        Assert.InRange(peak, 0.2f, 0.891f);
    }

    public static TheoryData<string, bool, int> GridCases() => new()
    {
        { "KORVEL", false, 1 }, { "KORVEL", false, 2 }, { "KORVEL", false, 3 }, { "KORVEL", false, 4 }, { "KORVEL", false, 5 },
        { "KORVEL", false, 7 }, { "KORVEL", false, 15 },
        { "HOSKEL", false, 1 }, { "HOSKEL", false, 5 }, { "LUMBRIX_TRIPLE", false, 3 }, { "LUMBRIX_TRIPLE", false, 4 },
        { "VOLNIK", true, 1 }, { "VOLNIK", true, 2 }, { "VOLNIK", true, 5 }, { "OSKETT", false, 2 }, { "TAMBER", false, 24 },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void OnsetsSitOnTheStylesSixteenthGrid(string key, bool dark, int voice)
    {
        var style = StyleCatalog.Find(key);
        if (dark) style = style.Dark();
        var sixteenth = style.BarFrames / 64.0;
        var grid = Enumerable.Range(0, 65).Select(s => s * sixteenth + (s % 2 == 1 ? style.Swing * sixteenth : 0)).ToArray();
        foreach (var rec in new[] { 1, 2 })
        {
            var onsets = Onsets(VoiceRenderer.Render(style, voice, rec));
            Assert.True(onsets.Count >= 6, $"{key} voice {voice}_{rec}: only {onsets.Count} onsets found");
            foreach (var at in onsets)
            {
                var off = at - grid.MinBy(g => Math.Abs(at - g));
                Assert.True(Math.Abs(off) <= 480, $"{key} voice {voice}_{rec}: onset at {at / 48.0:F1} ms is {off / 48.0:F1} ms off the grid");
            }
        }
    }

    [Theory]
    [InlineData("KORVEL", false)]
    [InlineData("LUMBRIX_TRIPLE", false)]
    [InlineData("VOLNIK", true)]
    public void TheSungHookAttacksOnItsSixteenth(string key, bool dark)
    {
        var style = StyleCatalog.Find(key);
        if (dark) style = style.Dark();
        var c = VoiceRenderer.Render(style, 18, 1);
        // Its second measure opens on the third sixteenth after a rest (swing delays odd sixteenths only).
        var sixteenth = style.BarFrames / 64.0;
        var note = (int)Math.Round(18 * sixteenth);
        // Peak level per millisecond from 10 ms before the note to 40 ms into it (its attack).
        var env = new float[50];
        for (var w = 0; w < env.Length; w++)
            for (var i = note - 480 + w * 48; i < note - 480 + (w + 1) * 48; i++) env[w] = Math.Max(env[w], Math.Abs(c.Data[i * 2]));
        var half = env.Max() / 2;
        var rise = Array.FindIndex(env, x => x >= half) - 10; // in ms from the note's grid time
        Assert.True(rise is >= -2 and <= 10, $"{key}: the note reaches half its level {rise} ms after its sixteenth");
    }

    [Theory]
    [InlineData("KORVEL", false)]
    [InlineData("SELKAN", false)]
    [InlineData("BUMBLO_HUFF", true)]
    [InlineData("LUMBRIX", true)]
    [InlineData("WYRMEL_KIND", false)]
    public void BassPlaysTheChordRootsAndTheWhistleStaysInTheScale(string key, bool dark)
    {
        var style = StyleCatalog.Find(key);
        if (dark) style = style.Dark();
        var sixteenth = style.BarFrames / 64;
        var bass = VoiceRenderer.Render(style, 11, 1);
        for (var m = 0; m < 4; m++)
        {
            var hz = Pitch(bass, m * 16 * sixteenth + 2400, 9600, 25, 250);
            var expected = style.Note(style.Progression[m]) % 12;
            Assert.True(PitchClass(hz) == expected, $"{key} measure {m}: bass at {hz:F1} Hz, pitch class {PitchClass(hz)}, chord root {expected}");
        }

        var scale = style.PitchClasses;
        foreach (var v in new[] { 19, 18 })
        {
            var clip = VoiceRenderer.Render(style, v, 1);
            var heard = 0;
            for (var at = 0; at + 4800 < style.BarFrames; at += 4800)
            {
                if (Rms(clip, at, 4800) < 0.02) continue;
                var hz = Pitch(clip, at, 1200, 150, 4000);
                var hz2 = Pitch(clip, at + 1200, 1200, 150, 4000);
                var hz3 = Pitch(clip, at + 2400, 1200, 150, 4000);
                // Skip glides between notes: only steady pitch counts.
                if (hz <= 0 || hz2 <= 0 || hz3 <= 0 || Math.Abs(12 * Math.Log2(hz2 / hz)) > 0.25 || Math.Abs(12 * Math.Log2(hz3 / hz2)) > 0.25) continue;
                heard++;
                var midi = 69 + 12 * Math.Log2(hz2 / 440);
                var distance = Enumerable.Range(-1, 3).SelectMany(o => scale.Select(pc => Math.Abs(midi - (Math.Round(midi / 12) + o) * 12 - pc))).Min();
                // Vibrato and scoops move a note by up to a quarter tone; a wrong note sits a whole semitone off.
                Assert.True(distance < 0.75, $"{key} voice {v} at {at / 48000.0:F2} s: {hz2:F1} Hz is {distance:F2} semitones from the scale");
            }
            Assert.True(heard >= 6, $"{key} voice {v}: only {heard} pitched windows");
        }
    }

    [Theory]
    [InlineData("KORVEL")]
    [InlineData("QUARVEL")]
    [InlineData("FELBRY_CUT")]
    public void VoicesOfOneRoleSitInTheirOwnRegister(string key)
    {
        var style = StyleCatalog.Find(key);
        // The kick lives below 150 Hz; the mouth beat is lip pops and clicks above it.
        var kick = LowShare(VoiceRenderer.Render(style, 1, 1));
        var mouth = LowShare(VoiceRenderer.Render(style, 5, 1));
        var sub = LowShare(VoiceRenderer.Render(style, 9, 1));
        Assert.True(kick > 0.3 && sub > 0.1 && mouth < 0.05, $"share below 150 Hz: kick {kick:F2}, sub drop {sub:F2}, mouth beat {mouth:F2}");
        // Vowel chops high, the sung hook in the middle, the choir low: at least a fourth apart.
        var chops = MedianMidi(VoiceRenderer.Render(style, 16, 1));
        var hook = MedianMidi(VoiceRenderer.Render(style, 18, 1));
        var choir = MedianMidi(VoiceRenderer.Render(style, 17, 1));
        Assert.True(chops - hook >= 5 && hook - choir >= 5, $"chops {chops:F1}, hook {hook:F1}, choir {choir:F1}");
    }

    [Fact]
    public async Task FirstRecordingsComeFirstAndTheSecondOnesAreSwappedInOnTheStage()
    {
        Log.WriteToConsole = false;
        SoundLibrary.ClearCache();
        // Two callers at once share one render and neither holds the other up behind a lock.
        var a = Task.Run(() => SoundLibrary.Get("GRELLO"));
        var b = Task.Run(() => SoundLibrary.Get("GRELLO"));
        var s = await a;
        Assert.Same(s, await b);
        Assert.All(s.VoiceIds, v => Assert.NotNull(s.Voices.GetValueOrDefault($"{v}")));
        Assert.Equal(20, s.VoiceIds.Count);
        // Until its own arrives, recording 2 stands in as recording 1: the voice never falls silent on a bar.
        var root = new SceneObject("Stage");
        var managers = new List<AudioClipManager>();
        foreach (var v in new[] { 3, 12, 20 })
        {
            var m = new SceneObject($"Character {v}", root).AddComponent<AudioClipManager>();
            m.InitializeClips(s.Voice(v, 1), s.Voice(v, 2));
            Assert.NotNull(m.audioClips[1]);
            managers.Add(m);
        }
        LateRecordings.Attach(root, s);
        await s.Complete.WaitAsync(TimeSpan.FromSeconds(60));
        var host = new HeadlessHost(60);
        host.Step(0.1);
        foreach (var (m, v) in managers.Zip(new[] { 3, 12, 20 }))
        {
            Assert.Same(s.Voices[$"{v}"], m.audioClips[0]);
            Assert.Same(s.Voices[$"{v}_2"], m.audioClips[1]);
        }
        Assert.Equal(40, s.Voices.Count);

        // The dark switch hands the same characters their dark recordings.
        var dark = SoundLibrary.Render(StyleCatalog.Find("GRELLO").Dark());
        Assert.Equal(3, LateRecordings.Assign(root, dark));
        foreach (var (m, v) in managers.Zip(new[] { 3, 12, 20 }))
        {
            Assert.Same(dark.Voices[$"{v}"], m.audioClips[0]);
            Assert.Same(dark.Voices[$"{v}_2"], m.audioClips[1]);
            Assert.Equal(326_400, m.audioClips[0]!.Frames);
        }
    }

    [Fact]
    public void AtMostTwoStylesAreKeptTheLeastRecentlyUsedReleased()
    {
        SoundLibrary.ClearCache();
        // Small styles of one voice each keep this quick; the bookkeeping is the same.
        StyleSound Get(string key, bool dark = false)
        {
            var style = StyleCatalog.Korvel with { Key = key, Icons = [3] };
            return SoundLibrary.Get(dark ? style.Dark() : style);
        }
        var a = Get("A");
        Get("B");
        Assert.Same(a, Get("A")); // A is now the most recent
        Get("C");
        Assert.Equal(["C", "A"], SoundLibrary.CachedStyles);
        // A style's dark variant is kept with it, not as a third style.
        var aDark = Get("A", dark: true);
        Assert.Equal(["A", "C"], SoundLibrary.CachedStyles);
        Assert.Same(aDark, Get("A", dark: true));
        Get("B");
        Assert.Equal(["B", "A"], SoundLibrary.CachedStyles);
        Get("C");
        Assert.Equal(["C", "B"], SoundLibrary.CachedStyles);
        // Released: the next open renders it again.
        Assert.NotSame(a, Get("A"));
        SoundLibrary.ClearCache();
    }

    [Fact]
    public void ClickIsShortAndClean()
    {
        var c = SoundLibrary.Click;
        Assert.InRange(c.Length, 0.03f, 0.05f);
        Assert.True(c.StartsSilent);
        Assert.True(Math.Abs(c.Data[^1]) < 0.01f);
        var peak = c.Data.Max(Math.Abs);
        Assert.InRange(peak, 0.2f, 0.9f);
    }

    // ---- seam ----

    /// <summary>
    /// The clip played into itself: no step at the seam larger than the music makes right beside it, and no
    /// notch: the 5 ms around the seam dip below the 5 ms either side of them no more than at the worst other
    /// sixteenth of the same clip (swing applied), where notes start and stop too. Two notes meeting can cancel a
    /// little by chance (a few dB); an edge fade cuts 25 dB or more.
    /// </summary>
    private static void AssertSeamless(AudioClip c, double swing)
    {
        var d = c.Data;
        var n = c.Frames;
        double Level(int from, int len)
        {
            double s = 0;
            for (var i = 0; i < len; i++) { var f = ((from + i) % n + n) % n; s += d[f * 2] * d[f * 2] + d[f * 2 + 1] * d[f * 2 + 1]; }
            return s / len + 1e-12;
        }
        double Dip(int at) => 10 * Math.Log10(Level(at - 120, 240) / Math.Min(Level(at - 360, 240), Level(at + 120, 240)));
        var wrapStep = Math.Max(Math.Abs(d[^2] - d[0]), Math.Abs(d[^1] - d[1]));
        var nearby = 0f;
        for (var i = -240; i < 240; i++)
        {
            if (i == -1) continue;
            int f0 = (i + n) % n, f1 = (i + 1 + n) % n;
            nearby = Math.Max(nearby, Math.Max(Math.Abs(d[f1 * 2] - d[f0 * 2]), Math.Abs(d[f1 * 2 + 1] - d[f0 * 2 + 1])));
        }
        Assert.True(wrapStep <= Math.Max(1.5f * nearby, 1e-3f), $"{c.Name}: step {wrapStep} at the seam, {nearby} beside it");
        AssertJoin(c, c);
        var elsewhere = Enumerable.Range(1, 63).Select(k => Dip((int)Math.Round((k + (k % 2 == 1 ? swing : 0)) * n / 64.0))).Min();
        var seam = Dip(0);
        Assert.True(seam >= Math.Min(elsewhere, 0) - 3, $"{c.Name}: dip of {seam:F1} dB at the seam, at most {elsewhere:F1} dB elsewhere");
    }

    /// <summary>
    /// <paramref name="into"/> started right after <paramref name="from"/> ends: the step there is no larger than
    /// twice the 99.9th-percentile step inside the two clips (the clicks found before were 10 to 37 times it), or
    /// than the attack of a drum starting right there.
    /// </summary>
    private static void AssertJoin(AudioClip from, AudioClip into)
    {
        var a = from.Data;
        var b = into.Data;
        var steps = new List<float>(a.Length + b.Length);
        foreach (var d in new[] { a, b })
            for (var i = 2; i < d.Length; i++) steps.Add(MathF.Abs(d[i] - d[i - 2]));
        steps.Sort();
        var usual = steps[(int)(steps.Count * 0.999)];
        var step = Math.Max(Math.Abs(b[0] - a[^2]), Math.Abs(b[1] - a[^1]));
        // A drum hit starts from silence with its own transient: the steps right after the join are as large.
        var nearby = 0f;
        for (var i = 2; i < 480; i++) nearby = Math.Max(nearby, Math.Max(MathF.Abs(b[i] - b[i - 2]), MathF.Abs(a[^(i - 1)] - a[^(i + 1)])));
        Assert.True(step <= Math.Max(2 * usual, Math.Max(1.5f * nearby, 2e-3f)), $"{from.Name} into {into.Name}: step {step * 32767:F0} at the join, 99.9th percentile {usual * 32767:F0}, {nearby * 32767:F0} beside it");
    }

    /// <summary>Share of the energy below 150 Hz (four one-pole low passes on the left channel).</summary>
    private static double LowShare(AudioClip c)
    {
        var k = 1 - Math.Exp(-2 * Math.PI * 150 / 48000.0);
        double p1 = 0, p2 = 0, p3 = 0, p4 = 0, low = 0, all = 0;
        for (var i = 0; i < c.Frames; i++)
        {
            var x = c.Data[i * 2];
            p1 += k * (x - p1); p2 += k * (p1 - p2); p3 += k * (p2 - p3); p4 += k * (p3 - p4);
            low += p4 * p4; all += x * x;
        }
        return low / Math.Max(all, 1e-12);
    }

    /// <summary>Median pitch (MIDI) over the clip's loud windows.</summary>
    private static double MedianMidi(AudioClip c)
    {
        var midis = new List<double>();
        for (var at = 0; at + 2400 < c.Frames; at += 2400)
        {
            if (Rms(c, at, 2400) < 0.015) continue;
            var hz = Pitch(c, at, 2400, 70, 2500);
            if (hz > 0) midis.Add(69 + 12 * Math.Log2(hz / 440));
        }
        Assert.True(midis.Count >= 5, $"{c.Name}: only {midis.Count} pitched windows");
        midis.Sort();
        return midis[midis.Count / 2];
    }

    // ---- analysis helpers ----

    /// <summary>
    /// Frames where the peak level over the last 12 ms (long enough to hold a crest of a kick's body)
    /// jumps well above the 12 ms before; at most one onset per 80 ms.
    /// </summary>
    private static List<int> Onsets(AudioClip c)
    {
        const int win = 48, span = 12;
        var n = c.Frames / win;
        var m1 = new float[n];
        for (var w = 0; w < n; w++)
            for (var i = w * win; i < (w + 1) * win; i++) m1[w] = Math.Max(m1[w], Math.Max(Math.Abs(c.Data[i * 2]), Math.Abs(c.Data[i * 2 + 1])));
        // The clip loops: windows before its start are the ones at its end.
        float M1(int w) => m1[(w % n + n) % n];
        var held = new float[n];
        for (var w = 0; w < n; w++)
            for (var k = w - span + 1; k <= w; k++) held[w] = Math.Max(held[w], M1(k));
        float Held(int w) => held[(w % n + n) % n];
        var peak = m1.Max();
        var hits = new List<int>();
        var last = -1000;
        for (var w = 0; w < n; w++)
        {
            var before = Held(w - span);
            if (held[w] - before > 0.1f * peak && held[w] > 1.5f * before && w - last > 80)
            {
                // The onset is where the rise began, not where it crossed the threshold.
                var start = w;
                while (start > w - span && M1(start - 1) > 1.2f * before) start--;
                hits.Add(start * win);
                last = w;
            }
        }
        return hits;
    }

    private static double Rms(AudioClip c, int at, int len)
    {
        double s = 0;
        for (var i = at; i < at + len; i++) s += c.Data[i * 2] * c.Data[i * 2];
        return Math.Sqrt(s / len);
    }

    /// <summary>Fundamental by normalised autocorrelation of the left channel; 0 when unpitched.</summary>
    private static double Pitch(AudioClip c, int at, int len, double minHz, double maxHz)
    {
        var x = new double[len];
        for (var i = 0; i < len; i++) x[i] = c.Data[(at + i) * 2];
        var minLag = (int)(48000 / maxHz);
        var maxLag = (int)(48000 / minHz);
        double best = 0; var bestLag = 0;
        var r = new double[maxLag + 2];
        for (var lag = minLag; lag <= maxLag + 1; lag++)
        {
            double s = 0, e1 = 0, e2 = 0;
            for (var i = 0; i + lag < len; i++) { s += x[i] * x[i + lag]; e1 += x[i] * x[i]; e2 += x[i + lag] * x[i + lag]; }
            r[lag] = s / Math.Sqrt(e1 * e2 + 1e-12);
        }
        // The first lag that comes close to the best correlation avoids picking a multiple of the period.
        for (var lag = minLag; lag <= maxLag; lag++) best = Math.Max(best, r[lag]);
        if (best < 0.5) return 0;
        for (var lag = minLag + 1; lag <= maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { bestLag = lag; break; }
        if (bestLag == 0) return 0;
        // Parabolic refinement.
        var a = r[bestLag - 1]; var b = r[bestLag]; var d = r[bestLag + 1];
        var shift = 0.5 * (a - d) / (a - 2 * b + d);
        return 48000 / (bestLag + (double.IsFinite(shift) ? shift : 0));
    }

    private static int PitchClass(double hz) => hz <= 0 ? -1 : ((int)Math.Round(69 + 12 * Math.Log2(hz / 440)) % 12 + 12) % 12;
}
