using System.Buffers.Binary;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Native;
using Loopstage.Engine.Objects;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;
using Loopstage.Game.Tests.Services;

namespace Loopstage.Game.Tests;

/// <summary>Ad breaks and rewarded ads around what the player is doing on the stage: takes, drags, the dark transition.</summary>
public class AdsAndTakesTests : IDisposable
{
    private const int BarFrames = 398_400;   // 8.3 s
    private readonly string _folder = Directory.CreateTempSubdirectory("takes").FullName;
    private readonly StageFixture _f;

    public AdsAndTakesTests()
    {
        _f = new StageFixture(open: false);
        var plugin = FakeNimbrelPlugin.Current;
        // A live remote version keeps the normal ad timing.
        plugin.Remote["REMOTE_VERSION_ANDROID"] = "90";
        plugin.Remote["RemoteAdInterval"] = "20";
        plugin.Remote["KORVEL_ButtonsRequireAd"] = "5";
        Application.TakesFolder = _folder;
        _ = NimbrelSDK.Instance;
        GameEngine.Scenes.LoadNow(1);
        _f.Host.Step(0.5);
        Assert.Equal(20, GlobalDefine.RemoteAdInterval);
        // The loop began with the fixture's quiet interval: start it again with the configured one.
        Break.StopAllAdsTimers();
        Break.StartAdLoop();
        _f.DragIconToSlot(1, 1);
        _f.DragIconToSlot(12, 4);
    }

    public void Dispose()
    {
        Mixer.Current.OutputTap = null;
        Directory.Delete(_folder, true);
    }

    private static AdsBreak Break => SceneObject.FindObjectOfType<AdsBreak>()!;
    private static SceneObject Panel => Break.adsBreak!;
    private static StageRecorder Recorder => HeadlessHost.Find("RecordButton")!.GetComponent<StageRecorder>()!;
    private static SceneObject RecordButton => HeadlessHost.Find("RecordButton")!;
    private BarClock Bars => _f.Clock.Bars!;
    private int Breaks => _f.Logs.Count(l => l.Text == "Invoking ShowAd after delay...");

    public enum Busy { Take, Drag, DarkTransition }

    [Theory]
    [InlineData(Busy.Take, "a take is armed")]
    [InlineData(Busy.Drag, "an icon is being dragged")]
    [InlineData(Busy.DarkTransition, "the dark transition is running")]
    public void AnAdBreakWaitsForWhatThePlayerIsDoingAndThenForTheNextBar(Busy busy, string reason)
    {
        _f.Host.Step(17);
        switch (busy)
        {
            case Busy.Take: _f.Tap(RecordButton); break;
            case Busy.Drag: _f.Host.Press(_f.Icon(8).Rect.WorldCenter); break;
            case Busy.DarkTransition: _f.DragIconToSlot(20, 6); break;
        }
        _f.Host.Step(6);   // past the interval
        Assert.Contains(_f.Logs, l => l.Text == "Ad break waits: " + reason + ".");
        Assert.False(Panel.ActiveSelf);
        Assert.Equal(0, Breaks);

        switch (busy)
        {
            case Busy.Take:
                Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Recording, 9));
                _f.Host.Step(9);
                Assert.False(Panel.ActiveSelf, "the break cut into the take");
                Assert.Contains(_f.Logs, l => l.Text == "Ad break waits: a take is recording.");
                _f.Tap(RecordButton);
                Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Idle, 10));
                Assert.False(Panel.ActiveSelf);
                // The take holds no part of the break.
                Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(File.ReadAllBytes(Recorder.LastSavedPath!).AsSpan(40)) / 4 % BarFrames);
                break;
            case Busy.Drag:
                _f.Host.Step(12);
                Assert.False(Panel.ActiveSelf, "the break started under a held icon");
                _f.Host.Release(_f.SlotObject(3).Rect.WorldCenter);
                break;
            case Busy.DarkTransition:
                Assert.True(_f.Host.StepUntil(() => !AdBreakGuard.IsRunning(SceneObject.FindObjectOfType<ThemeTransition>()!), 20));
                break;
        }

        // Then the break comes on the next bar's start.
        var waitingIn = Bars.BarIndexAt(Mixer.Current.AudibleSample);
        Assert.True(_f.Host.StepUntil(() => Panel.ActiveSelf, 10), "no break after the stage was free");
        var heard = Mixer.Current.AudibleSample;
        Assert.Equal(waitingIn + 1, Bars.BarIndexAt(heard));
        Assert.InRange(heard - Bars.BarStart(Bars.BarIndexAt(heard)), 0, 2 * Mixer.SampleRate / 60);
        Assert.Equal(1, Breaks);
    }

    [Theory]
    // Seconds into the take when the player asks for the ad (-1: still armed); whole bars kept; the notice.
    [InlineData(-1, 0, "Recording cancelled for the ad. Press REC again after it.")]
    [InlineData(4.0, 0, "Recording stopped for the ad before its first bar ended; nothing was saved.")]
    [InlineData(2 * 8.3 + 3, 2, "Saved")]
    public void ARewardedAdThePlayerAsksForDuringATakeEndsItOnItsLastWholeBar(double secondsIn, int keptBars, string notice)
    {
        var plugin = FakeNimbrelPlugin.Current;
        _f.Host.Step(1);
        _f.Tap(RecordButton);
        if (secondsIn >= 0)
        {
            Assert.True(_f.Host.StepUntil(() => Recorder.State == StageRecorder.RecordState.Recording, 9));
            _f.Host.Step(secondsIn);
        }
        // Coming back to the window during the take brings no app-open ad, which would pause the mix under it.
        GameEngine.SetPaused(true);
        GameEngine.SetPaused(false);
        Assert.DoesNotContain(plugin.CallsOf("Ad", "show"), a => (string)a[0]! == "app_open");
        Assert.Contains(_f.Logs, l => l.Text == "No app-open ad on this return: a take is being recorded.");
        plugin.AnswerAdShows = false;
        // The ad-locked icon asks for its rewarded ad.
        _f.Host.Press(_f.Icon(5).Rect.WorldCenter);
        _f.Host.Release(_f.Icon(5).Rect.WorldCenter);
        Assert.Contains(plugin.CallsOf("Ad", "show"), a => (string)a[0]! == "rewarded");
        Assert.Equal(StageRecorder.RecordState.Idle, Recorder.State);
        Assert.Null(Mixer.Current.OutputTap);
        // The ad stays up a while; the notice is still there when it closes.
        _f.Host.Step(15);
        SceneMessenger.Send("Nimbrel", "OnAdClosed", "{\"displayed\":\"true\",\"reward_earned\":\"true\"}");
        _f.Host.Step(0.5);
        var noticeText = HeadlessHost.Find("TakeNoticeText")!.GetComponent<Engine.Ui.Text>()!.Content;
        Assert.StartsWith(notice, noticeText);

        var files = Directory.GetFiles(_folder);
        Assert.Empty(Directory.GetFiles(_folder, ".*"));
        if (keptBars == 0) { Assert.Empty(files); return; }
        var file = Assert.Single(files);
        var bytes = File.ReadAllBytes(file);
        // The samples come first; the mix code's INFO list may follow them.
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.InRange(44 + dataBytes, 44, bytes.Length);
        Assert.Equal(keptBars * BarFrames, dataBytes / 4);
        // The last bar is the mix, not the ad's silence.
        var tail = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(44 + dataBytes - 48000 * 4, 48000 * 4)).ToArray();
        Assert.True(tail.Max(s => Math.Abs((int)s)) > 300, "the take ends in silence");
    }
}
