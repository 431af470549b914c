/*
 * Turns the program's arguments into one immutable LaunchOptions record. CommandLine.Parse walks
 * the list once, splits off an inline value, and lets the switch on the option's name take a value
 * or refuse one through two local functions. Int, Seconds, WindowSize and Ads convert the text and
 * check its range. The first mistake throws a CommandLineException, so a caller gets a complete
 * record or none. Paths and addresses stay as typed and are not looked up here;
 * BundleDelivery.Install, for one, checks the bundle source later.
 */
using System.Globalization;
using Loopstage.DesktopServices;

namespace Loopstage.App.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Parsing goes on after --help, so a bad option behind it still throws.
    /// </summary>
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>Each frame advances the clock by exactly 1/N s.</summary>
    public int? FixedFps { get; init; }
    /// <summary>
    /// Parse bounds this to 0 to 10000 without knowing which scenes exist.
    /// </summary>
    public int StartScene { get; init; }
    public string? ScriptPath { get; init; }
    public string? RecordAudioPath { get; init; }
    /// <summary>Clock seconds after which the run quits.</summary>
    public double? QuitAfter { get; init; }
    /// <summary>
    /// Null when not given, and the default folder named in Usage is not filled in here.
    /// </summary>
    public string? DataDir { get; init; }
    public AdsMode Ads { get; init; } = AdsMode.Normal;
    /// <summary>
    /// Null means the shipped document.
    /// </summary>
    public string? RemoteConfig { get; init; }
    /// <summary>Window size from the command line; otherwise the size the window had last time.</summary>
    public (int Width, int Height)? Window { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Echo every log line to the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Folder or http(s) base address of the pack modes' archives; null uses the packs built next to the program.</summary>
    public string? PackSource { get; init; }
    /// <summary>Folder or http(s) base address of the custom groups' voice bundles; null uses the bundles built next to the program.</summary>
    public string? BundleSource { get; init; }
    /// <summary>A mix code (or a saved take's path) to open and play once the menu is ready.</summary>
    public string? PlayMix { get; init; }
}

/// <summary>
/// The message is complete text for the user and names the option or argument at fault, so it can
/// be shown as it is.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Kept in step with the switch in Parse by hand: a new option needs a property, a case and an
    /// entry here. The defaults and limits quoted in this text are not computed from the code
    /// either.
    /// </summary>
    public const string Usage = """
        Usage: Loopstage [options]

          --headless               run without a window or audio device
          --fixed-fps N            advance the clock by exactly 1/N s per frame (deterministic runs)
          --scene N                start at scene build index N (default 0, the start scene)
          --script FILE            run an automation script (one command a line)
          --record-audio FILE.wav  record the final mix as played (16-bit PCM WAV)
          --quit-after SECONDS     quit after this much clock time
          --data-dir DIR           preferences, caches and logs (default ~/.local/share/loopstage)
          --ads normal|instant|none
                                   how the desktop ad stand-ins behave (default normal)
          --remote-config FILE|URL remote configuration document to read instead of the shipped one
          --window WxH             window size in pixels, e.g. 720x1280 (default: as last time, else 540x960)
          --fullscreen             fill the screen (F11 switches at any time)
          --verbose                echo every log line to the console (default: warnings and errors)
          --pack-source DIR|URL    where pack modes are fetched from (default: the packs built next to the program)
          --bundle-source DIR|URL  where the custom groups' voice bundles come from (default: the bundles built next to the program)
          --play-mix CODE|TAKE.wav open a mix code's mode and play the mix, then hand the stage over
          --help                   show this help
        """;

    /// <summary>Accepts "--name value" and "--name=value".</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults, and each option replaces the record with a changed copy. A
        // repeated option therefore takes its last value: "--scene 1 --scene 2" starts at 2.
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // The first '=' splits, so "--data-dir=a=b" gives the value "a=b". Requiring eq > 2
            // means a name must stand between the dashes and the sign; "--=x" stays whole and ends
            // as an unknown option, as does "-h=1".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Call it once per option: the separate form moves the loop's own index past the
            // value, so a second call would swallow the next argument.
            string Value()
            {
                if (inline != null) return !string.IsNullOrWhiteSpace(inline) ? inline : throw new CommandLineException($"{name} needs a value");
                // Keeps a forgotten value from eating the next option: "--script --headless"
                // reports that --script needs a value. A value that really starts with two dashes
                // can be given as "--script=--name". A single dash passes here, so "-5" reaches
                // the number checks and gets their clearer message.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value");
                var v = args[++i];
                if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException($"{name} needs a value, got an empty one");
                if (v.Contains('\0')) throw new CommandLineException($"{name}: '{Excerpt(v)}' holds a NUL character");
                return v;
            }

            // Makes "--headless=false" an error, where ignoring the value would switch headless
            // on.
            void NoValue()
            {
                if (inline != null) throw new CommandLineException($"{name} takes no value");
            }

            switch (name)
            {
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--verbose": NoValue(); o = o with { Verbose = true }; break;
                case "--fixed-fps": o = o with { FixedFps = Int(name, Value(), 1, 1000) }; break;
                case "--scene": o = o with { StartScene = Int(name, Value(), 0, 10_000) }; break;
                case "--script": o = o with { ScriptPath = Value() }; break;
                case "--record-audio": o = o with { RecordAudioPath = Value() }; break;
                case "--quit-after": o = o with { QuitAfter = Seconds(name, Value()) }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--ads": o = o with { Ads = Ads(Value()) }; break;
                case "--remote-config": o = o with { RemoteConfig = Value() }; break;
                case "--window": o = o with { Window = WindowSize(Value()) }; break;
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--pack-source": o = o with { PackSource = Value() }; break;
                case "--bundle-source": o = o with { BundleSource = Value() }; break;
                case "--play-mix": o = o with { PlayMix = Value() }; break;
                default:
                    // There are no positional arguments, so a bare word is an error too. The
                    // message quotes the whole argument, including any "=value" part.
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{Excerpt(arg)}'" : $"unexpected argument '{Excerpt(arg)}'");
            }
        }
        return o;
    }

    /// <summary>
    /// Both bounds are inclusive. NumberStyles.None takes digits alone, so "+5", "-1", " 5" and
    /// "1,000" fail, as does a number too large for an int. The lower bound of 1 for --fixed-fps
    /// keeps zero away from the 1/N frame step.
    /// </summary>
    private static int Int(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new CommandLineException($"{name} expects a whole number from {min} to {max}, got '{Excerpt(text)}'");
        return v;
    }

    /// <summary>
    /// "720x1280" splits into two parts and gives (720, 1280); "720", "720x" and "720x1280x2" are
    /// refused. Width starts at 180 and height at 320, so "320x180" fails on its height, and
    /// neither may exceed 16384.
    /// </summary>
    private static (int, int) WindowSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 180 and <= 16384 && h is >= 320 and <= 16384)
            return (w, h);
        throw new CommandLineException($"--window expects WIDTHxHEIGHT in pixels (at least 180x320), got '{text}'");
    }

    /// <summary>
    /// Fractions and exponents are accepted, so "1.5" and "1e3" work. The finite test catches
    /// "NaN", which would slip past v &lt; 0 because comparisons with it are false. Zero is
    /// allowed.
    /// </summary>
    private static double Seconds(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
            throw new CommandLineException($"{name} expects a number of seconds (0 or more), got '{Excerpt(text)}'");
        return v;
    }

    /// <summary>
    /// Matches exact lower case, so "None" is refused. A new mode needs an arm here and a mention
    /// in both this message and Usage.
    /// </summary>
    private static AdsMode Ads(string text) => text switch
    {
        "normal" => AdsMode.Normal,
        "instant" => AdsMode.Instant,
        "none" => AdsMode.None,
        _ => throw new CommandLineException($"--ads expects normal, instant or none, got '{Excerpt(text)}'"),
    };

    /// <summary>
    /// Sends user text through the log's own shortener, so a very long argument does not flood the
    /// error message.
    /// </summary>
    private static string Excerpt(string text) => Loopstage.Engine.Logging.Log.Excerpt(text);
}
