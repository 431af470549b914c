using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices.Haptics;

/// <summary>
/// The desktop's stand-in for the phone's vibrator: answers the system-service and platform-version calls of
/// the native bridge, logs every buzz pattern, and hands it to a gamepad's rumble when the host offers one.
/// </summary>
public sealed class DesktopHaptics : NativeObject
{
    public const string ClassName = "android.content.Context";

    /// <summary>One buzz as the game asked for it: length, amplitude (−1 = the device default) and which call made it.</summary>
    public readonly record struct Buzz(long Milliseconds, int Amplitude, bool OneShotEffect);

    private readonly object _gate = new();
    private readonly List<Buzz> _buzzes = new();
    private readonly VibratorObject _vibrator;

    public DesktopHaptics(Action<long, int>? rumble = null) { Rumble = rumble; _vibrator = new VibratorObject(this); }

    public static DesktopHaptics? Current { get; private set; }

    /// <summary>Registers the stand-in with the native bridge; <paramref name="rumble"/> drives a gamepad (milliseconds, amplitude).</summary>
    public static DesktopHaptics Install(Action<long, int>? rumble = null)
    {
        var h = new DesktopHaptics(rumble);
        Current = h;
        NativeBridge.Register(ClassName, () => h);
        return h;
    }

    public Action<long, int>? Rumble { get; set; }
    /// <summary>Platform API level reported to the game (26 and later use one-shot effects).</summary>
    public int SdkInt { get; set; } = 34;
    public bool HasVibrator { get; set; } = true;
    /// <summary>When set, the vibrator query throws this, as a broken platform service would.</summary>
    public Exception? QueryFailure { get; set; }

    public IReadOnlyList<Buzz> Buzzes { get { lock (_gate) return _buzzes.ToArray(); } }

    public override object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "getSystemService":
                if (QueryFailure != null) throw QueryFailure;
                return args.Length == 1 && args[0] as string == "vibrator" ? _vibrator : null;
            case "getStaticInt":
                return (args.ElementAtOrDefault(0) as string, args.ElementAtOrDefault(1) as string) switch
                {
                    ("android.os.Build$VERSION", "SDK_INT") => SdkInt,
                    ("android.os.VibrationEffect", "DEFAULT_AMPLITUDE") => -1,
                    var (c, f) => throw new MissingFieldException(c, f),
                };
            case "createOneShot":
                return new Effect(Convert.ToInt64(args[0]), Convert.ToInt32(args[1]));
            default:
                throw new MissingMethodException(ClassName, method);
        }
    }

    private void Record(Buzz b)
    {
        lock (_gate) _buzzes.Add(b);
        Log.Info(b.Amplitude < 0
            ? $"[Haptics] buzz {b.Milliseconds} ms at the default amplitude"
            : $"[Haptics] buzz {b.Milliseconds} ms at amplitude {b.Amplitude}");
        try { Rumble?.Invoke(b.Milliseconds, b.Amplitude); }
        catch (Exception ex) { Log.Warning("[Haptics] gamepad rumble failed: " + ex.Message); }
    }

    private sealed class Effect(long ms, int amplitude) : NativeObject
    {
        public long Milliseconds { get; } = ms;
        public int Amplitude { get; } = amplitude;
        public override object? Call(string method, params object?[] args) => throw new MissingMethodException("VibrationEffect", method);
    }

    private sealed class VibratorObject(DesktopHaptics owner) : NativeObject
    {
        public override object? Call(string method, params object?[] args)
        {
            switch (method)
            {
                case "hasVibrator":
                    if (owner.QueryFailure != null) throw owner.QueryFailure;
                    return owner.HasVibrator;
                case "vibrate" when args.Length == 1 && args[0] is Effect e:
                    owner.Record(new Buzz(e.Milliseconds, e.Amplitude, true));
                    return null;
                case "vibrate" when args.Length == 1:
                    owner.Record(new Buzz(Convert.ToInt64(args[0]), -1, false));
                    return null;
                default:
                    throw new MissingMethodException("Vibrator", method);
            }
        }
    }
}
