/*
 * Listens to the .NET runtime's own events and queues one timed line of text per garbage
 * collection start. The base class reports each event source to OnEventSourceCreated, which turns
 * the collector's events on; OnEventWritten then filters and formats them. Events can arrive on
 * any thread, hence the concurrent queue.
 */
using System.Diagnostics.Tracing;

namespace Loopstage.Bench;

/// <summary>The runtime's collection starts (generation, reason, blocking or background), with their times.</summary>
internal sealed class GcProbe : EventListener
{
    /// <summary>
    /// The position is the number the event carries, so the order must not change: reason 1 reads
    /// "induced".
    /// </summary>
    private static readonly string[] Reasons = ["small alloc", "induced", "low memory", "empty", "large alloc", "out of small space", "out of large space", "induced unforced", "stress", "low memory blocking", "induced compacting", "host low memory", "provisional full", "host low memory blocking", "bgc tuning small", "bgc tuning large", "bgc stepping", "induced aggressive"];
    private static readonly string[] Kinds = ["blocking", "background", "foreground during background"];

    public readonly System.Collections.Concurrent.ConcurrentQueue<(DateTime At, string Text)> Starts = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The collector's keyword at the informational level: starts and ends, no allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not "GCStart_V2" || e.PayloadNames is not { } names || e.Payload is not { } p) return;
        var depth = Convert.ToInt32(p[names.IndexOf("Depth")]);
        var reason = Convert.ToInt32(p[names.IndexOf("Reason")]);
        var type = Convert.ToInt32(p[names.IndexOf("Type")]);
        // Depth 2, type 1 and reason 0 give "gen2 background, small alloc". Numbers past the end
        // of a table are printed as digits.
        Starts.Enqueue((e.TimeStamp.ToUniversalTime(), $"gen{depth} {(type < Kinds.Length ? Kinds[type] : type.ToString())}, {(reason < Reasons.Length ? Reasons[reason] : reason.ToString())}"));
    }
}
