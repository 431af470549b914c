using System.Text.Json;
using System.Text.Json.Nodes;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>
/// Push messages: a stable token kept in the state file, and a folder inbox. A JSON file dropped into
/// push-inbox/ is delivered once and moved to delivered/; an unreadable one is moved to rejected/.
/// </summary>
public sealed class PushService : ServiceObject, IDisposable
{
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);
    private readonly PluginContext _ctx;
    private readonly object _gate = new();
    private Timer? _timer;
    private int _polling;

    public PushService(PluginContext ctx)
    {
        _ctx = ctx;
        InboxDir = Path.Combine(ctx.Options.DataDir, "push-inbox");
        On("getToken", _ =>
        {
            StartInbox();
            ctx.AnswerLater("OnFcmTokenReceived", () => new JsonObject { ["success"] = "true", ["token"] = Token }.ToJsonString());
        });
    }

    protected override string LogTag => "[NimbrelDesktop] [Push]";

    public string InboxDir { get; }

    public string Token => _ctx.State.GetOrCreate("pushToken", () => "desktop:" + PluginState.RandomHex(32));

    public void StartInbox()
    {
        lock (_gate)
        {
            if (_timer != null || _ctx.IsDisposed) return;
            try { Directory.CreateDirectory(InboxDir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A read-only data folder: no inbox can be made, and nothing can arrive in one.
                Log.Info($"{LogTag} No inbox at {InboxDir}: {ex.Message}");
                return;
            }
            _timer = new Timer(_ => Poll(), null, TimeSpan.Zero, PollInterval);
            Log.Info($"{LogTag} Watching {InboxDir} for messages.");
        }
    }

    /// <summary>Delivers every complete message file waiting in the inbox, oldest name first.</summary>
    public void Poll()
    {
        if (Interlocked.Exchange(ref _polling, 1) == 1) return;
        try
        {
            if (_ctx.IsDisposed || !Directory.Exists(InboxDir)) return;
            foreach (var file in Directory.GetFiles(InboxDir, "*.json").Order(StringComparer.Ordinal))
            {
                if (_ctx.IsDisposed) return;
                Deliver(file);
            }
        }
        catch (Exception ex)
        {
            Log.Warning($"{LogTag} Inbox poll failed: {ex.Message}");
        }
        finally
        {
            Volatile.Write(ref _polling, 0);
        }
    }

    private void Deliver(string file)
    {
        string text;
        // A message is a small plain file: a pipe, a device or a link in the inbox is never read.
        try { text = SafeFile.ReadAllText(file, 1L << 20, followLink: false); }
        catch (IOException) { return; } // still being written: next round

        string payload;
        try
        {
            payload = ToMessage(text);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException)
        {
            // A file still being written reads as malformed: give it time before setting it aside.
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < SettleTime) return;
            Log.Warning($"{LogTag} Rejected {Path.GetFileName(file)}: {ex.Message}");
            MoveTo(file, "rejected");
            return;
        }
        // Moved before it is announced, so a crash can lose a message but never repeat one.
        if (!MoveTo(file, "delivered")) return;
        Log.Info($"{LogTag} Delivering {Path.GetFileName(file)}.");
        _ctx.Answer("OnFcmMessageReceived", payload);
    }

    /// <summary>A message needs a title or a body (text); other members travel along as data.</summary>
    internal static string ToMessage(string text)
    {
        if (JsonNode.Parse(text) is not JsonObject o) throw new InvalidDataException("not a JSON object");
        var title = TextOf(o, "title");
        var body = TextOf(o, "body");
        if (title == null && body == null) throw new InvalidDataException("no title or body");
        var message = new JsonObject { ["title"] = title ?? "", ["body"] = body ?? "" };
        var data = new JsonObject();
        foreach (var (k, v) in o)
            if (k is not ("title" or "body")) data[k] = v?.DeepClone();
        if (data.Count > 0) message["data"] = data;
        return message.ToJsonString();

        static string? TextOf(JsonObject o, string key) => o[key] switch
        {
            null => null,
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            _ => throw new InvalidDataException($"'{key}' is not text"),
        };
    }

    private bool MoveTo(string file, string folder)
    {
        try
        {
            var dir = Path.Combine(InboxDir, folder);
            Directory.CreateDirectory(dir);
            var target = Path.Combine(dir, Path.GetFileName(file));
            if (File.Exists(target))
                target = Path.Combine(dir, $"{Path.GetFileNameWithoutExtension(file)}-{DateTime.UtcNow:yyyyMMddHHmmssfff}{Path.GetExtension(file)}");
            File.Move(file, target);
            return true;
        }
        catch (IOException ex)
        {
            Log.Warning($"{LogTag} Could not move {Path.GetFileName(file)} to {folder}/: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }
}
