/*
 * Records analytics calls in a local log instead of sending them to a provider. AnalyticsService
 * registers the general calls and owns Append, which builds a complete line in memory and then
 * adds it to the file under a process-wide lock. GameAnalyticsService registers its own event
 * names but writes through the same Append, so both kinds of event end up in one file. A line that
 * cannot be stored for lack of access or an I/O error goes to the program log, and the game's call
 * carries on.
 */
using System.Text;
using System.Text.Json;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>
/// Appends every analytics call as one JSON line to analytics/events.jsonl. Each line is written and
/// flushed on its own (a small append), so nothing is lost when the app quits.
/// </summary>
public sealed class AnalyticsService : ServiceObject
{
    /// <summary>
    /// Static, so all instances in the process share it and lines appended from different threads
    /// cannot mix.
    /// </summary>
    private static readonly object FileGate = new();

    public AnalyticsService(PluginContext ctx)
    {
        EventsPath = Path.Combine(ctx.Options.DataDir, "analytics", "events.jsonl");
        On("logEvent", a => Append("logEvent", a.Text(0), a.Text(1), w => WriteParsed(w, a.Text(2))));
        On("setUserProperty", a => Append("setUserProperty", a.Text(0), a.Text(1), w => WriteParsed(w, a.Text(2))));
        On("trackRevenue", a =>
        {
            var amount = a.Double(2);
            var currency = a.Text(3);
            // The parameters are built here rather than parsed, giving for example
            // {"amount":4.99,"currency":"EUR"}.
            Append("trackRevenue", a.Text(0), a.Text(1), w =>
            {
                w.WriteStartObject();
                w.WriteNumber("amount", amount);
                w.WriteString("currency", currency);
                w.WriteEndObject();
            });
        });
        // Created on first request and then read back from the state file, so the id survives
        // restarts: 16 hex digits here, 32 for the Tenjin one.
        On("getAppsFlyerUID", "", _ => ctx.State.GetOrCreate("appsFlyerUid", () => PluginState.RandomHex(8)));
        On("getTenjinInstallationId", "", _ => ctx.State.GetOrCreate("tenjinId", () => PluginState.RandomHex(16)));
    }

    protected override string LogTag => "[NimbrelDesktop] [Analytics]";

    public string EventsPath { get; }

    /// <summary>Parameters that are valid JSON are kept as JSON, anything else as text.</summary>
    internal static void WriteParsed(Utf8JsonWriter w, string text)
    {
        try
        {
            // The whole text is parsed before anything is written, so the fallback never follows
            // half a value. {"level":3} stays an object and 12 a number, while boss_1 is not JSON
            // and becomes the string "boss_1".
            using var doc = JsonDocument.Parse(text);
            doc.RootElement.WriteTo(w);
        }
        catch (JsonException)
        {
            w.WriteStringValue(text);
        }
    }

    /// <summary>
    /// The parameters callback must write exactly one JSON value, because the property name has
    /// just been written and the object is closed right after it.
    /// </summary>
    internal void Append(string method, string providers, string? name, Action<Utf8JsonWriter> parameters)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, which stays open. The newline must
        // therefore come after this block, or it would land ahead of the JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("method", method);
            w.WriteString("providers", providers);
            if (name == null) w.WriteNull("name"); else w.WriteString("name", name);
            w.WritePropertyName("parameters");
            parameters(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            // Only the file work is locked; the line is already complete by now.
            lock (FileGate)
            {
                // Done for each event, so the log comes back if its folder is deleted while the
                // game runs.
                Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
                using var f = OpenEvents();
                // Writing left the position at the end; without the rewind CopyTo would copy
                // nothing.
                buffer.Position = 0;
                buffer.CopyTo(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            AtomicFile.ReportWriteFailure(EventsPath, $"{LogTag} Event log", ex);
            // ToArray returns the full line whatever the position, so the event is still readable
            // here even if copying stopped midway.
            Log.Info($"{LogTag} Event not recorded: {Encoding.UTF8.GetString(buffer.ToArray()).TrimEnd()}");
        }
    }

    /// <summary>
    /// The event log, never written through a link; a folder, a link or a pipe standing at its name is moved
    /// aside (once, with a warning naming it) and a fresh log begun.
    /// </summary>
    private FileStream OpenEvents()
    {
        // Opening is retried once after moving the obstacle aside. A failure of the second attempt
        // leaves this method and, if it is an I/O or access error, is handled in Append.
        try { return SafeFile.OpenAppend(EventsPath); }
        catch (UnsafeInputException ex)
        {
            StoredFile.MoveAside(EventsPath, $"{LogTag} Event log", ex.Message);
            return SafeFile.OpenAppend(EventsPath);
        }
        catch (UnauthorizedAccessException) when (SafeFile.TypeAt(EventsPath) == SafeFile.FileType.Folder)
        {
            StoredFile.MoveAside(EventsPath, $"{LogTag} Event log", "a folder stands in its place");
            return SafeFile.OpenAppend(EventsPath);
        }
    }
}

/// <summary>The GameAnalytics side: initialisation answers, every event recorded like the other analytics calls.</summary>
public sealed class GameAnalyticsService : ServiceObject
{
    private static readonly string[] EventMethods =
    [
        "addBusinessEvent", "addBusinessEventWithReceipt", "addResourceEvent", "addProgressionEvent",
        "addProgressionEventWithScore", "addDesignEvent", "addDesignEventWithValue", "addErrorEvent", "addAdEvent",
        "setCustomDimension01", "setCustomDimension02", "setCustomDimension03",
        "addImpressionAdMobEvent", "addImpressionMaxEvent", "addImpressionIronSourceEvent",
    ];

    /// <summary>
    /// Volatile because calls may arrive on different threads. It only guards initialize and
    /// answers isRemoteConfigsReady; events are recorded without it.
    /// </summary>
    private volatile bool _initialized;

    public GameAnalyticsService(PluginContext ctx)
    {
        On("initialize", a =>
        {
            var config = a.Text(0);
            if (_initialized) { Log.Warning($"{LogTag} initialize called again; ignored."); return; }
            // Set before the answer is queued, so a game asking isRemoteConfigsReady from the
            // callback gets true.
            _initialized = true;
            // The configuration carries the project's secret key: it is neither logged nor stored.
            ctx.AnswerLater("OnGameAnalyticsInitialized", () => "");
            _ = config;
        });
        AnswerOnFailure(ctx, "initialize", "OnGameAnalyticsInitialized", "");
        foreach (var m in EventMethods)
        {
            var method = m;
            On(method, a =>
            {
                // The arguments vary by method, so they are stored as an array in call order with
                // a null name: "boss:kill" and "5" become ["boss:kill",5].
                var values = new string[a.Count];
                for (var i = 0; i < a.Count; i++) values[i] = a.Text(i);
                ctx.Analytics.Append(method, "gameanalytics", null, w =>
                {
                    w.WriteStartArray();
                    foreach (var v in values) AnalyticsService.WriteParsed(w, v);
                    w.WriteEndArray();
                });
            });
        }
        On("isRemoteConfigsReady", false, _ => _initialized);
        // No remote value is looked up: the caller's own second argument comes straight back.
        On("getRemoteConfigsValueAsString", "", a => a.Text(1));
        On("getABTestingId", "", _ => "");
        On("getABTestingVariantId", "", _ => "");
    }

    protected override string LogTag => "[NimbrelDesktop] [GameAnalytics]";
}
