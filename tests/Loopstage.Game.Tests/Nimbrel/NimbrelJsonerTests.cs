/*
 * Checks Jsoner, which gathers key and value pairs into one flat JSON object and reads JSON back
 * into records. Adding calls fill a shared buffer that GetJsonAndClear returns and empties, so
 * each test resets the engine first. FromJson is checked for matching members by name and for
 * falling back to the given default with an error in the log. LogCapture, at the end, supplies the
 * fresh engine and the recorded log lines for tests that look at errors.
 */
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using static Nimbrel.Utils;

namespace Loopstage.Game.Tests.NimbrelBridge;

public class NimbrelJsonerTests
{
    /// <summary>
    /// Each row holds an action, not a finished text, so the adding happens inside the test after
    /// the reset. A char and a decimal are dropped with their keys, while the long and the bool
    /// beside them stay. The text "[]" goes in bare as an array, without quotes.
    /// </summary>
    public static TheoryData<string, Action, string> Objects => new()
    {
        { "nothing added", () => { }, "{}" },
        { "mixed params", () => Jsoner.AddParams("a", 1, "b", "x", "c", true, "d", 2.5), "{\"a\":1,\"b\":\"x\",\"c\":true,\"d\":2.5}" },
        { "empty array text", () => Jsoner.Add("k", "[]"), "{\"k\":[]}" },
        { "raw json", () => Jsoner.AddJson("e", "{}"), "{\"e\":{}}" },
        { "null value skipped", () => Jsoner.AddParams("a", null, "b", 2), "{\"b\":2}" },
        { "odd params add nothing", () => Jsoner.AddParams("a", 1, "b"), "{}" },
        { "other types skipped", () => Jsoner.AddParams("a", 'c', "b", 3m, "c", 7L, "d", false), "{\"c\":7,\"d\":false}" },
        { "general number format", () => { Jsoner.Add("f", 0.00001f); Jsoner.Add("g", 12.0); Jsoner.Add("h", -0.5f); Jsoner.Add("i", 1234567L); }, "{\"f\":1E-05,\"g\":12,\"h\":-0.5,\"i\":1234567}" },
        { "map in order", () => Jsoner.Add(new Dictionary<string, string> { ["z"] = "1", ["a"] = "2" }), "{\"z\":\"1\",\"a\":\"2\"}" },
        { "quotes and backslashes escaped", () => Jsoner.Add("say \"hi\"", "C:\\temp\\\"x\""), "{\"say \\\"hi\\\"\":\"C:\\\\temp\\\\\\\"x\\\"\"}" },
        { "control characters escaped", () => Jsoner.Add("t", "a\nb\r\tc\u0001"), "{\"t\":\"a\\nb\\r\\tc\\u0001\"}" },
        { "clean unicode untouched", () => Jsoner.Add("name", "Đà Nẵng ♪ 'ok' <b>"), "{\"name\":\"Đà Nẵng ♪ 'ok' <b>\"}" },
        { "raw json not escaped", () => Jsoner.AddJson("e", "{\"q\":\"a\\\"b\"}"), "{\"e\":{\"q\":\"a\\\"b\"}}" },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void BuildsFlatObjectsAndStartsOverAfterEachRead(string name, Action build, string expected)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        build();
        Assert.True(expected == Jsoner.GetJsonAndClear(), name);
        // A second read must give an empty object, which proves the first one cleared the buffer.
        Assert.Equal("{}", Jsoner.GetJsonAndClear());
    }

    [Fact]
    public void OddParamsAreReportedAsAnError()
    {
        // Created before the call under test, since only lines logged after its listener is
        // attached are kept.
        using var world = new LogCapture();
        Jsoner.AddParams("a", 1, "b");
        Assert.Contains((LogLevel.Error, "Params must contain pair of Key-Value!"), world.Lines);
    }

    [Fact]
    public void EscapedTextsReadBackToTheOriginal()
    {
        EngineTest.ResetEngine();
        var nasty = "he said \"no\\yes\"\n\tend\u001f";
        Jsoner.Add("v", nasty);
        // A strict parser undoes the escapes, so a quote, backslash or control character left raw
        // would make it throw or change the text.
        var back = System.Text.Json.JsonDocument.Parse(Jsoner.GetJsonAndClear()).RootElement.GetProperty("v").GetString();
        Assert.Equal(nasty, back);
    }

    /// <summary>
    /// The initial values differ from the fallback's n = -1, so a result shows which of the two a
    /// missing member came from.
    /// </summary>
    public sealed class Record
    {
        public int n = 7;
        public string? s = "init";
        public bool b;
    }

    /// <summary>
    /// Members absent from the JSON keep Record's own initial values, so the third row gives 7 and
    /// not -1. That row also shows that names are case-sensitive and unknown ones are ignored; in
    /// the last, the number 12 is read into a string.
    /// </summary>
    [Theory]
    [InlineData("{\"n\":3,\"s\":\"x\",\"b\":true}", 3, "x", true)]
    [InlineData("{\"n\":3}", 3, "init", false)]
    [InlineData("{\"N\":3,\"extra\":[1,2]}", 7, "init", false)]
    [InlineData("{\"s\":12}", 7, "12", false)]
    public void ReadsRecordsByMemberName(string json, int n, string s, bool b)
    {
        EngineTest.ResetEngine();
        var r = Jsoner.FromJson(json, new Record { n = -1 });
        Assert.Equal((n, s, b), (r.n, r.s, r.b));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"n\":\"many\"}")]
    public void UnreadableTextGivesTheDefaultAndALogLine(string? json)
    {
        using var log = new LogCapture();
        var fallback = new Record { n = -1 };
        // The very same instance must come back, not a copy or a half-filled record.
        Assert.Same(fallback, Jsoner.FromJson(json, fallback));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>A fresh engine whose log lines are kept for the test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel, string)> _lines = new();

    public LogCapture()
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        // The same lock guards adding and reading, so a line logged from another thread cannot
        // disturb a copy being made.
        Log.Listener += (l, t) => { lock (_lines) _lines.Add((l, t)); };
    }

    /// <summary>
    /// Returns a copy, so lines logged later do not appear in a list already taken.
    /// </summary>
    public List<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToList(); } }

    public void Dispose() { }
}
