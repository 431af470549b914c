/*
 * Records takes from the running stage and compares the saved WAV files with the mixer's output.
 * The constructor opens the stage, points the takes at a temporary folder, captures all output as
 * 16-bit samples and places three singers; each test then taps the record button and steps the
 * host until the recorder changes state. Comparing by position works because the capture begins
 * before the first frame is stepped.
 */
using System.Buffers.Binary;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class TakeRecordingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("takes").FullName;
    /// <summary>
    /// Left and right interleaved: output frame n sits at indexes 2n and 2n + 1.
    /// </summary>
    private readonly List<short> _played = new();
    private readonly StageFixture _f;

    public TakeRecordingTests()
    {
        _f = new StageFixture();
        Application.TakesFolder = _folder;
        // Everything the player hears, quantised the way the file is.
        _f.Host.AudioSink = block =>
        {
            // This sink replaces the fixture's own, so it has to keep the fixture's sample count
            // going.
            _f.SamplesRendered += block.Length / 2;
            // Rounding has to agree with the recorder's to the last bit, since takes are compared
            // for equality: 1.0 gives 32767 and -1.0 gives -32767, and the clamp acts only on
            // louder samples.
            foreach (var x in block) _played.Add((short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767));
        };
        _f.Host.Step(0.5);
        _f.DragIconToSlot(1, 1);
        _f.DragIconToSlot(12, 4);
        _f.DragIconToSlot(17, 6);
    }

    public void Dispose()
    {
        // A test that fails in mid-take would otherwise leave its tap on the mixer while the
        // folder is deleted.
        Mixer.Current.OutputTap = null;
        Directory.Delete(_folder, true);
    }

    private StageRecorder Recorder => HeadlessHost.Find("RecordButton")!.GetComponent<StageRecorder>()!;

    /// <summary>
    /// Reads fixed offsets, so it holds only for a plain 44-byte header with the data chunk
    /// directly after the format: channels at 22, rate at 24, data size at 40.
    /// </summary>
    private static short[] ReadWav(string path, out int channels, out int rate)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The samples, then the mix code's INFO list; the RIFF size counts both.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.True(dataBytes <= bytes.Length - 44);
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(44, dataBytes)).ToArray();
    }

    [Fact]
    public void ATakeArmedMidBarIsWholeBarsFromTheNextBarAndHoldsExactlyWhatWasPlayed()
    {
        _f.Host.Step(3.1);   // well inside the first bar
        var bars = _f.Clock.Bars!;
        _f.Host.Tap(HeadlessHost.Find("RecordButton")!);
        Assert.Equal(StageRecorder.RecordState.Armed, Recorder.State);
        var start = Recorder.StartSample;
        // A bar start is its own next bar start, so equality proves that the take begins exactly
        // on a bar.
        Assert.Equal(bars.NextBarStart(start), start);
        Assert.True(start > Mixer.Current.AudibleSample);

        Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Recording, 9));
        // The stop is asked for about 10.3 s into the take, yet the file must run to the end of
        // bar two at 16.6 s; the 10 s wait below covers the remaining 6.3 s.
        _f.Host.Step(8.3 + 2);   // into the take's second bar
        _f.Host.Tap(HeadlessHost.Find("RecordButton")!);
        Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Idle, 10));

        var path = Recorder.LastSavedPath!;
        Assert.Matches(@"Korvel \d{4}-\d\d-\d\d \d\d-\d\d\.wav$", path);
        var take = ReadWav(path, out var channels, out var rate);
        Assert.Equal((2, 48000), (channels, rate));
        Assert.Equal(2 * 398_400, take.Length / 2);
        // Sample for sample what left the mixer, from the bar's first sample on (the output lags by the look-ahead).
        var from = (int)(start + Mixer.LookAheadFrames) * 2;
        Assert.True(take.AsSpan().SequenceEqual(_played.GetRange(from, take.Length).ToArray()), "the take differs from the mix as played");
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(_folder, ".*")));
    }

    [Fact]
    public void LeavingTheStageDuringATakeLeavesACompleteFile()
    {
        _f.Host.Tap(HeadlessHost.Find("RecordButton")!);
        Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Recording, 9));
        _f.Host.Step(3);
        // Held in a local because the property looks the recorder up through the stage's button,
        // and the stage is about to be unloaded.
        var recorder = Recorder;
        var start = recorder.StartSample;
        GameEngine.Scenes.LoadNow(0);
        _f.Host.Frames(2);

        var files = Directory.GetFiles(_folder);
        var file = Assert.Single(files);
        Assert.Equal(recorder.LastSavedPath, file);
        var take = ReadWav(file, out _, out _);
        // About three seconds, not a whole bar of 8.3 s: leaving cuts the take where it stands.
        Assert.InRange(take.Length / 2, 2.5 * 48000, 3.5 * 48000);
        Assert.Null(Mixer.Current.OutputTap);
        // Cut mid-bar, it fades out over its last 10 ms as the quit does; before that it is the mix as played.
        var played = _played.GetRange((int)(start + Mixer.LookAheadFrames) * 2, take.Length).ToArray();
        var fade = Mixer.QuitFadeFrames * 2;
        Assert.True(take.AsSpan(0, take.Length - fade).SequenceEqual(played.AsSpan(0, take.Length - fade)), "the take differs from the mix before its fade");
        // Without audible sound in the fade's stretch, the check below would pass on silence and
        // prove nothing.
        Assert.Contains(played[^fade..], x => Math.Abs(x) > 300);
        for (var i = take.Length - fade; i < take.Length; i++)
        {
            // Falls from 1 at the fade's first sample to 0 at the last, where the integer division
            // 1 / 2 gives 0. The extra 1 in the bound below allows for rounding.
            var left = (take.Length - i) / 2 / (double)Mixer.QuitFadeFrames;
            Assert.True(Math.Abs(take[i]) <= Math.Abs(played[i]) * left + 1, $"sample {i - take.Length} is {take[i]} against {played[i]} played");
        }
        Assert.Equal(0, take[^1]);
    }

    [Theory]
    [InlineData("ja", "待機", "録音 1", "録音", "保存しました：「")]
    [InlineData("ar", "انتظر", "تسجيل 1", "تسجيل", "تم الحفظ: «")]
    [InlineData("en", "WAIT", "REC 1", "REC", "Saved \u201c")]
    public void TheRecordButtonAndTheTakeNoticeReadInTheChosenLanguage(string code, string wait, string recording, string idle, string saved)
    {
        Loopstage.Content.Localization.UiTexts.Install();
        Assert.True(Engine.Localization.Localization.SelectLocale(code));
        string Caption() => HeadlessHost.Find("RecordCaption")!.GetComponent<Engine.Ui.Text>()!.Content;
        _f.Host.Tap(HeadlessHost.Find("RecordButton")!);
        Assert.Equal(wait, Caption());
        Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Recording, 9));
        _f.Host.Step(1);   // inside the take's first bar
        Assert.Equal(recording, Caption());
        _f.Host.Tap(HeadlessHost.Find("RecordButton")!);
        Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Idle, 10));
        Assert.Equal(idle, Caption());
        // Only the opening is compared, because the text after the quotation mark is not fixed
        // here.
        Assert.StartsWith(saved, HeadlessHost.Find("TakeNoticeText")!.GetComponent<Engine.Ui.Text>()!.Content);
    }

    [Fact]
    public void AnUnwritableFolderGivesANoticeAndNoFile()
    {
        // A regular file in the parent's place makes creating the folder fail without touching
        // permissions.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        Application.TakesFolder = Path.Combine(blocker, "takes");
        _f.Host.Tap(HeadlessHost.Find("RecordButton")!);
        Assert.Equal(StageRecorder.RecordState.Idle, Recorder.State);
        Assert.True(HeadlessHost.Find("TakeNotice")!.ActiveSelf);
        Assert.StartsWith("Can't record", HeadlessHost.Find("TakeNoticeText")!.GetComponent<Engine.Ui.Text>()!.Content);
        // The one entry left is the blocker itself.
        Assert.Single(Directory.GetFileSystemEntries(_folder));
        Assert.Null(Mixer.Current.OutputTap);
    }

    [Fact]
    public void ATakeStopsByItselfAfterThirtyTwoBarsAndTheNameNeverClobbersAnother()
    {
        var when = new DateTime(2026, 12, 23, 14, 5, 0);
        var first = StageRecorder.UniqueTakePath(_folder, "Korvel", when);
        Assert.EndsWith("Korvel 2026-12-23 14-05.wav", first);
        File.WriteAllText(first, "");
        Assert.EndsWith("Korvel 2026-12-23 14-05 (2).wav", StageRecorder.UniqueTakePath(_folder, "Korvel", when));
        File.Delete(first);

        _f.Host.Tap(HeadlessHost.Find("RecordButton")!);
        // Allows 32 bars, up to one bar of waiting for the start, and one spare. The path check
        // tells a finished take from a recorder that never started.
        Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Idle && Recorder.LastSavedPath != null, 8.3 * 34));
        var take = ReadWav(Recorder.LastSavedPath!, out _, out _);
        Assert.Equal(32L * 398_400, take.Length / 2);
    }
}
