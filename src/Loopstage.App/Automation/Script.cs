/*
 * Turns the text of an automation script into a checked list of commands for ScriptRunner to play.
 * ParseFile reads the file and passes it to Parse, which cuts each line into words with Split,
 * looks the first word up in Shapes, and tests the argument count, numbers and key name before
 * adding a ScriptCommand. The first bad line throws a ScriptException and no Script comes back, so
 * a typo on the last line shows before the first command has run. The tables are filled once and
 * then only read, so no state carries over between calls.
 */
using System.Globalization;
using System.Text;

namespace Loopstage.App.Automation;

/// <summary>
/// A new verb needs a member here, a row in ScriptParser.Shapes so it can be written, and a case in
/// ScriptRunner.Execute, which otherwise fails the script with "unsupported command".
/// </summary>
public enum ScriptVerb
{
    /// <summary>
    /// Tap, RightTap, MiddleTap and Drag aim at scene objects by name; Press, Move, Release, Click
    /// and Wheel take canvas coordinates.
    /// </summary>
    Wait, WaitFor, Tap, Drag, Press, Move, Release, Click, Wheel, Key, Screenshot, Dump, ExpectActive, ExpectInactive, ExpectText, Quit,
    RightTap, MiddleTap,
}

/// <summary>One line of an automation script.</summary>
public sealed record ScriptCommand(ScriptVerb Verb, IReadOnlyList<string> Args, int Line)
{
    /// <summary>
    /// Throws when an optional argument was left out, so test Args.Count first, as the runner does
    /// for the seconds of wait-for.
    /// </summary>
    public string Arg(int i) => Args[i];
    /// <summary>
    /// Uses the same style and culture as the test in Parse, so it cannot fail on an argument whose
    /// Shape marks it numeric; on a name it would throw.
    /// </summary>
    public float Number(int i) => float.Parse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>A parsed script; <see cref="Source"/> names the file in messages.</summary>
public sealed record Script(string Source, IReadOnlyList<ScriptCommand> Commands);

/// <summary>A script line that could not be parsed or run; the message starts with "file:line: ", and a long one is cut short.</summary>
public sealed class ScriptException(string source, int line, string message) : Exception($"{source}:{line}: {Loopstage.Engine.Logging.Log.Excerpt(message, 240)}")
{
    /// <summary>
    /// Exception already has a Source property of its own, which this name leaves untouched.
    /// </summary>
    public string ScriptFile { get; } = source;
    public int Line { get; } = line;
    /// <summary>
    /// The full text, while Message carries the version cut to 240 characters.
    /// </summary>
    public string Reason { get; } = message;
}

public static class ScriptParser
{
    /// <param name="Optional">How many trailing arguments may be left out.</param>
    private sealed record Shape(ScriptVerb Verb, string Usage, bool[] Numeric, int Optional = 0);

    /// <summary>
    /// The length of Numeric is the largest argument count, and each flag says whether the argument
    /// at that position must be a number. Lookup is case-sensitive: "Tap" is an unknown command.
    /// </summary>
    private static readonly Dictionary<string, Shape> Shapes = new(StringComparer.Ordinal)
    {
        ["wait"] = new(ScriptVerb.Wait, "wait SECONDS", [true]),
        ["wait-for"] = new(ScriptVerb.WaitFor, "wait-for NAME [SECONDS]", [false, true], Optional: 1),
        ["tap"] = new(ScriptVerb.Tap, "tap NAME", [false]),
        ["right-tap"] = new(ScriptVerb.RightTap, "right-tap NAME", [false]),
        ["middle-tap"] = new(ScriptVerb.MiddleTap, "middle-tap NAME", [false]),
        ["drag"] = new(ScriptVerb.Drag, "drag NAME TARGET", [false, false]),
        ["press"] = new(ScriptVerb.Press, "press X Y", [true, true]),
        ["move"] = new(ScriptVerb.Move, "move X Y", [true, true]),
        ["release"] = new(ScriptVerb.Release, "release X Y", [true, true]),
        ["click"] = new(ScriptVerb.Click, "click X Y", [true, true]),
        ["wheel"] = new(ScriptVerb.Wheel, "wheel X Y NOTCHES", [true, true, true]),
        ["key"] = new(ScriptVerb.Key, "key NAME", [false]),
        ["screenshot"] = new(ScriptVerb.Screenshot, "screenshot FILE.png", [false]),
        ["dump"] = new(ScriptVerb.Dump, "dump FILE", [false]),
        ["expect-active"] = new(ScriptVerb.ExpectActive, "expect-active NAME", [false]),
        ["expect-inactive"] = new(ScriptVerb.ExpectInactive, "expect-inactive NAME", [false]),
        ["expect-text"] = new(ScriptVerb.ExpectText, "expect-text NAME TEXT", [false, false]),
        ["quit"] = new(ScriptVerb.Quit, "quit", []),
    };

    /// <summary>The key names the window reports, the only ones a script may press.</summary>
    private static readonly HashSet<string> KnownKeys = Enum.GetValues<Raylib_cs.KeyboardKey>()
        .Select(Loopstage.Raylib.KeyNames.Name).OfType<string>().ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// 1L &lt;&lt; 20 is 1,048,576 bytes, the size limit when the caller names none.
    /// </summary>
    public static Script ParseFile(string path) => ParseFile(path, 1L << 20);

    /// <summary>A regular file of at most <paramref name="maxBytes"/>; a pipe, a device or a larger file is an <see cref="IOException"/>.</summary>
    public static Script ParseFile(string path, long maxBytes) => Parse(Engine.Store.SafeFile.ReadAllText(path, maxBytes), path);

    /// <summary>
    /// Object names are not looked up here, since the scene they belong to exists only while the
    /// script runs.
    /// </summary>
    public static Script Parse(string text, string source)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            // Counted from 1 and before blank lines are skipped, so messages match what an editor
            // shows.
            var lineNo = n + 1;
            var words = Split(lines[n].TrimEnd('\r'), source, lineNo);
            if (words.Count == 0) continue;
            if (!Shapes.TryGetValue(words[0], out var shape))
                throw new ScriptException(source, lineNo, $"unknown command '{Loopstage.Engine.Logging.Log.Excerpt(words[0])}'");
            var args = words.GetRange(1, words.Count - 1);
            // For wait-for, two flags with one optional accept 1 or 2 arguments; for press,
            // exactly 2.
            if (args.Count > shape.Numeric.Length || args.Count < shape.Numeric.Length - shape.Optional)
                throw new ScriptException(source, lineNo, $"'{words[0]}' takes {Count(shape.Numeric.Length - shape.Optional, shape.Numeric.Length)}, got {args.Count} (usage: {shape.Usage})");
            for (var i = 0; i < args.Count; i++)
            {
                if (!shape.Numeric[i]) continue;
                // TryParse accepts "NaN" and "Infinity", which would make a wait or a position
                // meaningless, hence the IsFinite test. "1,5" fails, as the decimal sign is a
                // point on any machine.
                if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw new ScriptException(source, lineNo, $"'{Loopstage.Engine.Logging.Log.Excerpt(args[i])}' is not a number (usage: {shape.Usage})");
                // Negative numbers stay allowed elsewhere, as for a wheel turned the other way.
                if (shape.Verb is ScriptVerb.Wait or ScriptVerb.WaitFor && v < 0)
                    throw new ScriptException(source, lineNo, $"cannot wait a negative time ({args[i]})");
            }
            if (shape.Verb == ScriptVerb.Key && !KnownKeys.Contains(Chord(args[0]).Name))
            {
                var key = Chord(args[0]).Name;
                // A second look without regard to case, for the hint alone: "escape" is still
                // refused, but the message offers 'Escape'.
                var near = KnownKeys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
                throw new ScriptException(source, lineNo, $"unknown key '{Loopstage.Engine.Logging.Log.Excerpt(args[0])}'" +
                    (near != null ? $" (did you mean '{near}'?)" : " (keys: Escape, Space, Return, Backspace, Tab, UpArrow, A..Z, Alpha0..Alpha9, F1..F12, with Shift+ or Ctrl+ before)"));
            }
            commands.Add(new ScriptCommand(shape.Verb, args, lineNo));
        }
        return new Script(source, commands);
    }

    /// <summary>"Shift+Alpha1" → Alpha1 with Shift; "Ctrl+Shift+D" → D with both.</summary>
    public static (string Name, Loopstage.Engine.Ui.KeyMods Mods) Chord(string text)
    {
        var mods = Loopstage.Engine.Ui.KeyMods.None;
        while (true)
        {
            // Prefixes come off one per turn in any order, and a repeated one changes nothing.
            // "shift+A" is not peeled and so fails as an unknown key.
            if (text.StartsWith("Shift+", StringComparison.Ordinal)) { mods |= Loopstage.Engine.Ui.KeyMods.Shift; text = text[6..]; }
            else if (text.StartsWith("Ctrl+", StringComparison.Ordinal)) { mods |= Loopstage.Engine.Ui.KeyMods.Ctrl; text = text[5..]; }
            else return (text, mods);
        }
    }

    /// <summary>
    /// Words the allowed range for the error message: (2, 2) gives "2 arguments", (1, 2) gives "1
    /// to 2 arguments".
    /// </summary>
    private static string Count(int min, int max) => (min, max) switch
    {
        (0, 0) => "no arguments",
        (1, 1) => "1 argument",
        _ when min == max => $"{min} arguments",
        _ => $"{min} to {max} arguments",
    };

    /// <summary>Words split on blanks; double quotes group a word (\" and \\ inside); # outside a word starts a comment.</summary>
    internal static List<string> Split(string line, string source, int lineNo)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Reached only where a word would begin, so "Slot#2" stays whole, while a name that
            // starts with # needs quotes.
            if (c == '#') break;
            var sb = new StringBuilder();
            if (c == '"')
            {
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var q = line[i++];
                    if (q == '"') { closed = true; break; }
                    // Other backslashes are kept as typed: "a\b" stays a\b. A single backslash
                    // before the closing quote escapes that quote and leaves the word
                    // unterminated.
                    if (q == '\\' && i < line.Length && line[i] is '"' or '\\') q = line[i++];
                    sb.Append(q);
                }
                if (!closed) throw new ScriptException(source, lineNo, "unterminated quote");
                // This also refuses a comment glued to the quote, as in "a"#note.
                if (i < line.Length && !char.IsWhiteSpace(line[i]))
                    throw new ScriptException(source, lineNo, "a quoted word must be followed by a blank");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    if (line[i] == '"') throw new ScriptException(source, lineNo, "a quote inside a word; quote the whole word");
                    sb.Append(line[i++]);
                }
            }
            // An empty pair of quotes adds an empty word, which counts as an argument.
            words.Add(sb.ToString());
        }
        return words;
    }
}
