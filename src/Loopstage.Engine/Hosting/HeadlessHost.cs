using System.Numerics;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Engine.Hosting;

/// <summary>
/// Runs the same frames with no window and no audio device. Each frame renders exactly
/// frame time × sample rate samples of the mix (fractions carried), so runs with a fixed step are deterministic.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private double _sampleDebt;
    private float[] _buffer = new float[4096];

    public HeadlessHost(int fps = 60, Vector2? screenSize = null)
    {
        Fps = fps;
        Screen.Size = screenSize ?? new Vector2(540, 960);
    }

    public int Fps { get; set; }
    public double FrameSeconds => 1.0 / Fps;

    /// <summary>Receives every rendered block of the mix (a recorder, a test probe).</summary>
    public Action<ReadOnlySpan<float>>? AudioSink { get; set; }

    public void Frame() => Frame(FrameSeconds);

    private double _padClock;

    public void Frame(double seconds)
    {
        // A pad handed to the run is read as a window reads its device, before the frame.
        if (Ui.Gamepad.Injected is { } pad) Ui.Gamepad.Poll(pad(), _padClock);
        _padClock += seconds;
        GameEngine.Frame(seconds);
        RenderAudio(seconds);
    }

    private void RenderAudio(double seconds)
    {
        _sampleDebt += seconds * Mixer.SampleRate;
        var frames = (int)Math.Floor(_sampleDebt + 1e-9);
        _sampleDebt -= frames;
        if (frames <= 0) return;
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        var span = _buffer.AsSpan(0, frames * 2);
        Mixer.Current.Render(span);
        AudioSink?.Invoke(span);
    }

    /// <summary>Runs frames until the given game seconds of real frame time have passed.</summary>
    public void Step(double seconds)
    {
        var n = (int)Math.Round(seconds * Fps);
        for (var i = 0; i < n; i++) Frame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds or the time runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        var n = (int)Math.Ceiling(maxSeconds * Fps);
        for (var i = 0; i < n; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // Pointer helpers in canvas units, as a player would press.
    public void Press(Vector2 canvas) { Input.PostPointerCanvas(PointerAction.Down, canvas); Frame(); }
    public void Move(Vector2 canvas) { Input.PostPointerCanvas(PointerAction.Move, canvas); Frame(); }
    public void Release(Vector2 canvas) { Input.PostPointerCanvas(PointerAction.Up, canvas); Frame(); }

    /// <summary>Press and release at the object's centre, one frame apart.</summary>
    public void Tap(SceneObject o) => Run(Gestures.Tap(o.Rect.WorldCenter));

    /// <summary>Press on an object, move to the target's centre in ten steps over 0.2 s, release.</summary>
    public void Drag(SceneObject from, SceneObject to) => Drag(from.Rect.WorldCenter, to.Rect.WorldCenter);

    public void Drag(Vector2 from, Vector2 to) => Run(Gestures.Drag(from, to));

    /// <summary>Runs gesture steps, one frame per step.</summary>
    public void Run(System.Collections.IEnumerator steps)
    {
        while (steps.MoveNext()) Frame();
    }

    /// <summary>The first active object whose hierarchy path ends with the given path.</summary>
    public static SceneObject? Find(string pathSuffix)
    {
        var list = GameEngine.Objects.FindByPathSuffix(pathSuffix);
        return list.Count > 0 && list[0].ActiveInHierarchy ? list[0] : list.FirstOrDefault();
    }

    /// <summary>Renders the mixer's quit fade (and the limiter's delay) to the sink, so a recording ends on silence.</summary>
    public void EndAudio()
    {
        var mixer = Mixer.Current;
        mixer.BeginQuitFade();
        var block = Mixer.QuitFadeFrames + Mixer.LookAheadFrames;
        if (_buffer.Length < block * 2) _buffer = new float[block * 2];
        for (var i = 0; i < 4 && !mixer.QuitFadeDone; i++)
        {
            var span = _buffer.AsSpan(0, block * 2);
            mixer.Render(span);
            AudioSink?.Invoke(span);
        }
    }

    public void Dispose() { }
}
