using System.Globalization;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using Loopstage.Engine.Localization;

namespace Loopstage.Game.Stage;

/// <summary>
/// The stage's record button. The first press arms it and the take starts on the next bar's first sample; the
/// second ends it where the playing bar ends, so a take is always whole bars and loops cleanly. A take stops by
/// itself after <see cref="MaxBars"/> bars, and leaving the stage ends it at once with the file complete.
/// </summary>
public sealed class StageRecorder : Component
{
    public const int MaxBars = 32;
    public const float NoticeSeconds = 8f;

    public enum RecordState { Idle, Armed, Recording, Ending }

    public Button? recordButton;
    public Image? recordDot;
    public Text? captionText;
    public SceneObject? noticeObject;
    public Text? noticeText;
    public Button? copyButton;
    /// <summary>The style's name as the take's file name starts ("Korvel").</summary>
    public string styleName = "Loopstage";

    public RecordState State { get; private set; }
    public string? LastSavedPath { get; private set; }
    public string? LastError { get; private set; }
    /// <summary>The take's first sample on the bar clock, once armed.</summary>
    public long StartSample { get; private set; }

    private TakeRecorder? _take;
    private IBarSource? _clock;
    private long _startBar;
    private long _endBar = -1;
    private float _noticeLeft;

    protected override void Start()
    {
        _clock = SceneObject.FindObjectOfType<IBarSource>();
        recordButton?.OnClick.AddListener(OnPress);
        copyButton?.OnClick.AddListener(CopyPath);
        noticeObject?.SetActive(false);
        ShowState();
    }

    public void OnPress()
    {
        switch (State)
        {
            case RecordState.Idle: Arm(); break;
            case RecordState.Armed: Cancel(); break;
            case RecordState.Recording: RequestEnd(); break;
        }
    }

    private void Arm()
    {
        var bars = _clock?.Bars;
        if (bars == null) { Notice(PlayerText.Get("UI_Stage", "MusicNotStarted", "The music has not started yet.")); return; }
        var mixer = Mixer.Current;
        StartSample = bars.NextBarStart(mixer.PendingSample);
        _startBar = bars.BarIndexAt(StartSample);
        _endBar = -1;
        string path;
        try
        {
            Directory.CreateDirectory(Application.TakesFolder);
            path = UniqueTakePath(Application.TakesFolder, styleName, DateTime.Now);
            // The take counts output frames: the bar's first sample leaves the limiter's look-ahead later, and
            // after a pause (the loading cover, an ad) the output runs ahead of the sample clock.
            _take = new TakeRecorder(path, mixer.OutputFrameOf(StartSample) + Mixer.LookAheadFrames);
            Log.Info($"Take: its first frame is output frame {mixer.OutputFrameOf(StartSample) + Mixer.LookAheadFrames}, {mixer.OutputFrameOf(0)} ahead of the sample clock.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Take: cannot record into '{Application.TakesFolder}': {ex.Message}");
            Notice(PlayerText.Format("UI_Stage", "CantRecord", "Can't record: the folder {0} can't be written.", Application.TakesFolder));
            LastError = ex.Message;
            return;
        }
        mixer.OutputTap = _take;
        State = RecordState.Armed;
        Log.Info($"Take armed: starts on sample {StartSample}.");
        ShowState();
    }

    private void RequestEnd()
    {
        var bars = _clock?.Bars;
        if (bars == null || _take == null) return;
        var heard = Math.Max(Mixer.Current.AudibleSample, StartSample);
        _endBar = Math.Min(bars.BarIndexAt(heard) + 1, _startBar + MaxBars);
        State = RecordState.Ending;
        ShowState();
    }

    private void Cancel()
    {
        DetachTap();
        _take?.Cancel();
        _take = null;
        State = RecordState.Idle;
        ShowState();
    }

    protected override void Update()
    {
        if (_noticeLeft > 0)
        {
            // Counted in game time: a full-screen ad freezes it, so a notice is not used up behind the ad.
            _noticeLeft -= GameClock.DeltaTime;
            if (_noticeLeft <= 0) noticeObject?.SetActive(false);
        }
        if (_take == null) return;
        var bars = _clock?.Bars;
        if (bars == null) return;
        // Bars may change length (the dark switch), so the end follows the clock until it has passed.
        if (!_take.IsComplete) _take.SetEnd(Mixer.Current.OutputFrameOf(bars.BarStart(_endBar >= 0 ? _endBar : _startBar + MaxBars)) + Mixer.LookAheadFrames);
        var heard = Mixer.Current.AudibleSample;
        if (State == RecordState.Armed && heard >= StartSample) State = RecordState.Recording;
        if (_take.IsComplete) { Finish(); return; }
        ShowState(heard);
    }

    /// <summary>Bars heard so far in the running take (1 on its first bar).</summary>
    public int ElapsedBars(long heard) =>
        _clock?.Bars is { } bars && heard >= StartSample ? (int)Math.Min(MaxBars, bars.BarIndexAt(heard) - _startBar + 1) : 0;

    private void Finish()
    {
        if (_take == null) return;
        DetachTap();
        var take = _take;
        _take = null;
        State = RecordState.Idle;
        // The mix that made it, so the take can be played again from its file.
        take.Comment = StageMix.Instance?.CurrentCode();
        var error = take.Finish();
        if (error == null)
        {
            LastSavedPath = take.FinalPath;
            LastError = null;
            Notice(PlayerText.Format("UI_Stage", "TakeSaved", "Saved \u201c{0}\u201d", Path.GetFileName(take.FinalPath)), copy: true);
        }
        else
        {
            LastError = error;
            Log.Warning($"Take could not be saved: {error}");
            Notice(PlayerText.Format("UI_Stage", "TakeNotSaved", "The take could not be saved: {0}.", error));
        }
        ShowState();
    }

    private void DetachTap()
    {
        if (_take != null && ReferenceEquals(Mixer.Current.OutputTap, _take)) Mixer.Current.OutputTap = null;
    }

    // Leaving the stage or quitting: a running take ends where it is, and its file is finished; an armed one is dropped.
    protected override void OnDisable() => EndForGood();

    protected override void OnApplicationQuit() => EndForGood();

    private void EndForGood()
    {
        if (_take == null) return;
        if (State == RecordState.Armed && Mixer.Current.AudibleSample < StartSample) { Cancel(); return; }
        _take.EndNow();
        Finish();
    }

    /// <summary>
    /// A full-screen ad is about to cover the stage and pause the mix. A running take ends where the playing bar
    /// began, keeping its whole bars and never the ad's silence; an armed one, or one without a whole bar yet, is
    /// dropped with a notice that says so.
    /// </summary>
    public void EndForAd()
    {
        if (_take == null) return;
        var bars = _clock?.Bars;
        var heard = Mixer.Current.AudibleSample;
        var lastBarStart = bars == null ? StartSample : bars.BarStart(bars.BarIndexAt(heard));
        if (lastBarStart <= StartSample)
        {
            var armed = heard < StartSample;
            Log.Info("Take dropped for an ad: " + (armed ? "it had not started." : "no whole bar was recorded yet."));
            Cancel();
            Notice(armed ? PlayerText.Get("UI_Stage", "TakeCancelledForAd", "Recording cancelled for the ad. Press REC again after it.") : PlayerText.Get("UI_Stage", "TakeStoppedForAd", "Recording stopped for the ad before its first bar ended; nothing was saved."));
            return;
        }
        Log.Info($"Take ends for an ad on sample {lastBarStart}, after {bars!.BarIndexAt(lastBarStart) - _startBar} whole bars.");
        _take.SetEnd(Mixer.Current.OutputFrameOf(lastBarStart) + Mixer.LookAheadFrames);
        Finish();
    }

    public void CopyPath()
    {
        if (LastSavedPath == null) return;
        Application.ClipboardWriter?.Invoke(LastSavedPath);
        Notice(PlayerText.Get("UI_Stage", "PathCopied", "Path copied to the clipboard."));
    }

    private void Notice(string text, bool copy = false)
    {
        if (noticeText != null) noticeText.Content = text;
        copyButton?.SceneObject.SetActive(copy);
        noticeObject?.SetActive(true);
        // Over whatever the stage added later (the palette button, effects).
        noticeObject?.SetAsLastSibling();
        _noticeLeft = NoticeSeconds;
    }

    private void ShowState(long heard = 0)
    {
        if (captionText != null)
        {
            captionText.Content = State switch
            {
                RecordState.Armed => PlayerText.Get("UI_Stage", "RecWait", "WAIT"),
                RecordState.Recording => PlayerText.Format("UI_Stage", "RecBars", "REC {0}", ElapsedBars(heard).ToString(CultureInfo.InvariantCulture)),
                RecordState.Ending => PlayerText.Format("UI_Stage", "RecEnd", "END {0}", ElapsedBars(heard).ToString(CultureInfo.InvariantCulture)),
                _ => PlayerText.Get("UI_Stage", "Rec", "REC"),
            };
        }
        if (recordDot == null) return;
        // Waiting blinks; recording glows steady red; idle is a calm dot.
        var blink = State == RecordState.Armed && (GameClock.UnscaledTime * 2 % 1) > 0.5;
        recordDot.Color = State switch
        {
            RecordState.Idle => new Color(1f, 0.42f, 0.48f, 1f),
            RecordState.Armed => blink ? new Color(1f, 0.2f, 0.3f, 0.35f) : new Color(1f, 0.2f, 0.3f, 1f),
            _ => new Color(1f, 0.12f, 0.22f, 1f),
        };
    }

    /// <summary>"Korvel 2026-12-23 14-05.wav", with " (2)" and up when that minute already has a take.</summary>
    public static string UniqueTakePath(string folder, string style, DateTime when)
    {
        var stem = $"{style} {when.ToString("yyyy-MM-dd HH-mm", CultureInfo.InvariantCulture)}";
        var path = Path.Combine(folder, stem + ".wav");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}).wav");
        return path;
    }
}
