using System.Globalization;
using Loopstage.DesktopServices;

namespace Loopstage.App.Cli;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>Each frame advances the clock by exactly 1/N s.</summary>
    public int? FixedFps { get; init; }
    public int StartScene { get; init; }
    public string? ScriptPath { get; init; }
    public string? RecordAudioPath { get; init; }
    /// <summary>Clock seconds after which the run quits.</summary>
    public double? QuitAfter { get; init; }
    public string? DataDir { get; init; }
    public AdsMode Ads { get; init; } = AdsMode.Normal;
    public string? RemoteConfig { get; init; }
    /// <summary>Folder or http(s) base address of the pack modes' archives; null uses the packs built next to the program.</summary>
    public string? PackSource { get; init; }
}

public sealed class CommandLineException(string message) : Exception(message);

public static class CommandLine
{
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
          --pack-source DIR|URL    where pack modes are fetched from (default: the packs built next to the program)
          --help                   show this help
        """;

    /// <summary>Accepts "--name value" and "--name=value".</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline != null) return inline.Length > 0 ? inline : throw new CommandLineException($"{name} needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{name} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inline != null) throw new CommandLineException($"{name} takes no value");
            }

            switch (name)
            {
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--fixed-fps": o = o with { FixedFps = Int(name, Value(), 1, 1000) }; break;
                case "--scene": o = o with { StartScene = Int(name, Value(), 0, 10_000) }; break;
                case "--script": o = o with { ScriptPath = Value() }; break;
                case "--record-audio": o = o with { RecordAudioPath = Value() }; break;
                case "--quit-after": o = o with { QuitAfter = Seconds(name, Value()) }; break;
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--ads": o = o with { Ads = Ads(Value()) }; break;
                case "--remote-config": o = o with { RemoteConfig = Value() }; break;
                case "--pack-source": o = o with { PackSource = Value() }; break;
                default:
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");
            }
        }
        return o;
    }

    private static int Int(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new CommandLineException($"{name} expects a whole number from {min} to {max}, got '{text}'");
        return v;
    }

    private static double Seconds(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
            throw new CommandLineException($"{name} expects a number of seconds (0 or more), got '{text}'");
        return v;
    }

    private static AdsMode Ads(string text) => text switch
    {
        "normal" => AdsMode.Normal,
        "instant" => AdsMode.Instant,
        "none" => AdsMode.None,
        _ => throw new CommandLineException($"--ads expects normal, instant or none, got '{text}'"),
    };
}
