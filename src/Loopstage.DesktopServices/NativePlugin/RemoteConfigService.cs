/*
 * Serves key/value settings to the game through bridge methods registered in the constructor: one
 * sets the minimum fetch interval, one starts a fetch and one reads a value. A fetch runs on a
 * worker, where LoadAsync works out the source's id, answers from the cached copy when that is
 * recent and carries the same id, and otherwise reads, parses and stores the document. The result
 * replaces the active values under a lock, and a callback tells the game how the fetch ended. The
 * copy on disk also supplies the values in force before a run's first fetch.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.DesktopServices.NativePlugin;

/// <summary>
/// Remote configuration from a flat JSON document: a file, an http(s) address or the document shipped
/// with the plug-in. A fetch within the minimum interval of the last good one answers from the cached copy
/// without a request; the values of the last good fetch stay active across runs.
/// </summary>
public sealed class RemoteConfigService : ServiceObject
{
    public const string CacheFileName = "remote-config-cache.json";
    public const long DefaultMinimumFetchInterval = 43200;
    /// <summary>
    /// Must stay declared above Http: static fields are initialised in textual order, and Http's
    /// initialiser reads this value.
    /// </summary>
    public static readonly TimeSpan HttpTimeout = TimeSpan.FromSeconds(5);
    public const int MaxDocumentBytes = 1 << 20;
    private const string EmbeddedName = "Loopstage.DesktopServices.NativePlugin.default-remote-config.json";

    /// <summary>
    /// One client is shared by all instances so connections are reused. A body above
    /// MaxDocumentBytes makes the request throw, which ends as a failed fetch.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
    {
        Timeout = HttpTimeout,
        MaxResponseContentBufferSize = MaxDocumentBytes,
    };

    private readonly PluginContext _ctx;
    private readonly object _gate = new();
    private readonly string _cachePath;
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private long _minimumInterval = DefaultMinimumFetchInterval;

    public RemoteConfigService(PluginContext ctx)
    {
        _ctx = ctx;
        _cachePath = Path.Combine(ctx.Options.DataDir, CacheFileName);
        // The copy is taken whatever its age or source, so reads have values before any fetch;
        // LoadAsync makes those checks later.
        if (ReadCache() is { } cached) _values = cached.Values;
        // A negative interval becomes 0, which makes each fetch go to the source. The exchange is
        // atomic because bridge calls and Fetch may run on different threads.
        On("setRemoteConfigMinimumFetchInterval", a => Interlocked.Exchange(ref _minimumInterval, Math.Max(0, a.Long(0))));
        On("fetchRemoteConfig", _ => Fetch());
        // Covers an exception thrown by Fetch before it returns. A failure inside its task comes
        // too late for Call to see, so the task sends its own answer.
        AnswerOnFailure(ctx, "fetchRemoteConfig", "OnRemoteConfigFetchFailed", "internal error");
        // The empty string here is the answer to a failed call, such as one with a missing
        // argument; an unknown key gets the caller's own fallback instead.
        On("getRemoteConfigValue", "", a =>
        {
            var key = a.Text(0);
            var fallback = a.Text(1);
            lock (_gate) return _values.TryGetValue(key, out var v) ? v : fallback;
        });
    }

    protected override string LogTag => "[NimbrelDesktop] [RemoteConfig]";

    /// <summary>Requests made to http(s) sources, for diagnostics.</summary>
    public int RequestCount => _requests;
    private int _requests;

    /// <summary>
    /// Source holds the id built in LoadAsync, not the configured text, and FetchedAt is in Unix
    /// seconds.
    /// </summary>
    private sealed record Cached(string Source, long FetchedAt, Dictionary<string, string> Values);

    private void Fetch()
    {
        // Source and interval are read before the task starts, so a later change to the interval
        // affects the next fetch and not this one.
        var source = _ctx.Options.RemoteConfigSource;
        var interval = Interlocked.Read(ref _minimumInterval);
        Task.Run(async () =>
        {
            // Nobody awaits this task, so an exception that escaped the catch would go unnoticed
            // and leave the game waiting for a callback.
            try
            {
                var (id, values) = await LoadAsync(source, interval);
                // The whole dictionary is swapped and not changed after that, so the lock need
                // only cover the reference. When fetches overlap, the last to finish wins.
                lock (_gate) _values = values;
                var keys = new JsonArray(values.Keys.Select(k => (JsonNode?)k).ToArray());
                _ctx.Answer("OnRemoteConfigFetched", keys.ToJsonString());
                _ = id;
            }
            catch (Exception ex)
            {
                Log.Warning($"{LogTag} Fetch from {Describe(source)} failed: {ex.Message}");
                _ctx.Answer("OnRemoteConfigFetchFailed", ex.Message);
            }
        });
    }

    private static string Describe(string? source) => string.IsNullOrWhiteSpace(source) ? "the shipped document" : source;

    /// <summary>
    /// Each branch sets an id and a delegate that reads the document. The delegate runs only if the
    /// cached copy cannot answer, so a cache hit sends no request and leaves RequestCount alone.
    /// </summary>
    private async Task<(string Id, Dictionary<string, string> Values)> LoadAsync(string? source, long interval)
    {
        string id;
        Func<Task<string>> read;
        if (string.IsNullOrWhiteSpace(source))
        {
            // Read at once, unlike the other sources, because the id is made from the text; the
            // delegate then just hands this text back.
            var text = ReadEmbedded();
            // The shipped document's hash names it, so a new build's defaults are not hidden by the cache.
            id = "embedded:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
            read = () => Task.FromResult(text);
        }
        else if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            id = uri.AbsoluteUri;
            read = async () =>
            {
                Interlocked.Increment(ref _requests);
                using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead);
                if (!response.IsSuccessStatusCode)
                    throw new InvalidDataException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
                return await response.Content.ReadAsStringAsync();
            };
        }
        else
        {
            // A file URI is turned into a local path and other text is used as a path as it
            // stands. The id takes the full path, so a relative path counts as another source once
            // the working directory differs.
            var path = uri is { IsFile: true } ? uri.LocalPath : source;
            id = "file:" + Path.GetFullPath(path);
            read = async () =>
            {
                if (!File.Exists(path)) throw new FileNotFoundException($"no document at {path}");
                // A pipe or a device (which reports no length) is refused, not read on without end.
                try { return await Task.Run(() => SafeFile.ReadAllText(path, MaxDocumentBytes)); }
                catch (UnsafeInputException ex) { throw new InvalidDataException(ex.Message); }
            };
        }

        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // An age below zero means the clock was set back, and the copy is then not used. With the
        // default interval, a copy 43199 s old answers and one 43200 s old does not; with interval
        // 0 none does.
        if (ReadCache() is { } cached && cached.Source == id && now - cached.FetchedAt >= 0 && now - cached.FetchedAt < interval)
        {
            Log.Info($"{LogTag} Answered from the cached copy ({now - cached.FetchedAt} s old, interval {interval} s).");
            return (id, cached.Values);
        }

        string document;
        // HttpClient reports its timeout as a cancelled task, whose message would tell the game
        // little.
        try { document = await read(); }
        catch (TaskCanceledException) { throw new TimeoutException($"no answer within {HttpTimeout.TotalSeconds:0} s"); }
        // Parsing comes before writing, so a malformed document throws here and leaves both the
        // cached copy and the active values as they were.
        var values = Parse(document);
        WriteCache(new Cached(id, now, values));
        Log.Info($"{LogTag} Fetched {values.Count} value(s) from {Describe(source)}.");
        return (id, values);
    }

    private static string ReadEmbedded()
    {
        using var stream = typeof(RemoteConfigService).Assembly.GetManifestResourceStream(EmbeddedName)
                           ?? throw new FileNotFoundException("the shipped remote configuration is missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A flat object of keys to values; every value becomes the text the game reads. A repeated key keeps its later value.</summary>
    internal static Dictionary<string, string> Parse(string document)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(document); }
        catch (JsonException ex) { throw new InvalidDataException($"malformed document: {ex.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (values.ContainsKey(p.Name)) Log.Warning($"[NimbrelDesktop] [RemoteConfig] Key '{Log.Excerpt(p.Name)}' appears twice in the document; the later value is kept.");
                // Numbers, arrays and nested objects keep their exact source text, so 1.50 stays
                // "1.50" and [1, 2] stays "[1, 2]". A null becomes an empty text, so its key still
                // counts as present and the caller's fallback is not used.
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Null => "",
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
            }
            return values;
        }
    }

    /// <summary>
    /// Larger than MaxDocumentBytes because the copy adds its own fields and the JSON writer
    /// escapes non-ASCII letters: é is two bytes in UTF-8 but six as an escape.
    /// </summary>
    private const long MaxCacheBytes = 4L << 20;

    /// <summary>The cached copy; a damaged one is moved aside and the fetch goes to the source.</summary>
    private Cached? ReadCache()
    {
        var what = $"{LogTag} Cached copy";
        var bytes = StoredFile.ReadAll(_cachePath, what, MaxCacheBytes);
        if (bytes == null) return null;
        var body = bytes.AsSpan();
        // The byte-level JSON parser does not accept a byte order mark, so its three bytes are cut
        // off first.
        if (body.StartsWith("\uFEFF"u8)) body = body[3..];
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            if (!o.TryGetProperty("source", out var src) || src.ValueKind != JsonValueKind.String) throw new InvalidDataException("no source text");
            // TryGetInt64 returns false for a number such as 1.5 but throws
            // InvalidOperationException for a value that is no number; the catch below handles
            // both as damage.
            if (!o.TryGetProperty("fetchedAt", out var at) || !at.TryGetInt64(out var fetchedAt)) throw new InvalidDataException("no whole-number fetch time");
            if (!o.TryGetProperty("values", out var v) || v.ValueKind != JsonValueKind.Object) throw new InvalidDataException("no values object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
            {
                // WriteCache stores texts only, so another kind of value marks the whole copy as
                // damaged; it is not converted as Parse would do.
                if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"value of '{Log.Excerpt(p.Name)}' is not a text");
                // A repeated key cannot come from our writer; the later one wins, as in the document.
                values[p.Name] = p.Value.GetString() ?? "";
            }
            return new Cached(src.GetString() ?? "", fetchedAt, values);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException)
        {
            StoredFile.MoveAside(_cachePath, what, ex.Message);
            return null;
        }
    }

    /// <summary>Stores the copy; a failure is logged by the writer and never fails the fetch itself.</summary>
    private void WriteCache(Cached c)
    {
        var values = new JsonObject();
        foreach (var (k, v) in c.Values) values[k] = v;
        // These property names and value kinds must match what ReadCache checks, or the next read
        // moves the copy aside as damaged.
        var doc = new JsonObject { ["source"] = c.Source, ["fetchedAt"] = c.FetchedAt, ["values"] = values };
        AtomicFile.WriteAllText(_cachePath, doc.ToJsonString(), $"{LogTag} Cached copy");
    }
}
