using System.Net;
using System.Net.Http;

namespace Loopstage.Engine.Net;

public enum HttpDownloadError { None, BadAddress, HttpStatus, Network, Stalled, Canceled, Storage, TooLarge, TimedOut }

public sealed record HttpDownloadResult(HttpDownloadError Error, int StatusCode, long Bytes, string Message)
{
    public bool Ok => Error == HttpDownloadError.None;
}

/// <summary>
/// Plain HTTP(S) GETs off the main thread, with byte progress and three limits: a body that sends nothing for
/// <c>stallTimeout</c> ends the request instead of hanging it, one that goes past <c>maxBytes</c> ends it at that
/// byte, and the whole transfer ends at <c>timeLimit</c>. Redirects are followed to http(s) addresses only.
/// </summary>
public static class HttpDownload
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Followed by hand, so that only http(s) addresses are, and a refusal is an answer rather than an exception.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(20);
    /// <summary>The whole of one transfer, however steadily it trickles in.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromMinutes(10);
    /// <summary>A text document (an index): nothing the game reads this way is near it.</summary>
    public const long MaxDocumentBytes = 4L << 20;
    public const int MaxRedirects = 5;

    /// <summary>Only http and https addresses are fetched.</summary>
    public static bool IsWebAddress(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            uri = u;
            return true;
        }
        // The null only satisfies the compiler: uri may be used only after a true result.
        uri = null!;
        return false;
    }

    /// <summary>
    /// Writes the body to <paramref name="path"/> (a new file, private to the user; it must not exist).
    /// <paramref name="progress"/> gets bytes so far and the length the server announced (or -1), on the worker thread.
    /// </summary>
    /// <param name="maxBytes">More than this is refused (as <see cref="HttpDownloadError.TooLarge"/>); 0 or less: no bound.</param>
    public static Task<HttpDownloadResult> ToFileAsync(string url, string path, Action<long, long>? progress = null,
        TimeSpan? stallTimeout = null, CancellationToken cancel = default, long maxBytes = 0, TimeSpan? timeLimit = null) =>
        FetchAsync(url, () => CreateFile(path), progress, stallTimeout, cancel, maxBytes, timeLimit);

    private static FileStream CreateFile(string path)
    {
        var o = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 81920, Options = FileOptions.Asynchronous };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, o);
    }

    private static async Task<HttpDownloadResult> FetchAsync(string url, Func<Stream> open, Action<long, long>? progress,
        TimeSpan? stallTimeout, CancellationToken cancel, long maxBytes, TimeSpan? timeLimit)
    {
        if (!IsWebAddress(url, out var uri)) return new(HttpDownloadError.BadAddress, 0, 0, "not an http(s) address: " + url);
        var stall = stallTimeout ?? DefaultStallTimeout;
        var limit = timeLimit ?? DefaultTimeLimit;
        using var overall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        overall.CancelAfter(limit);
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(overall.Token);
        long got = 0;
        try
        {
            watchdog.CancelAfter(stall);
            HttpResponseMessage? response = null;
            for (var hop = 0; ; hop++)
            {
                response?.Dispose();
                response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
                var code = (int)response.StatusCode;
                if (code is not (301 or 302 or 303 or 307 or 308)) break;
                var location = response.Headers.Location;
                if (location == null) break;
                if (!location.IsAbsoluteUri && !Uri.TryCreate(uri, location, out location))
                {
                    response.Dispose();
                    return new(HttpDownloadError.BadAddress, code, 0, "redirected to an address that cannot be read");
                }
                if (location.Scheme != Uri.UriSchemeHttp && location.Scheme != Uri.UriSchemeHttps)
                {
                    response.Dispose();
                    return new(HttpDownloadError.BadAddress, code, 0, $"redirected to a {location.Scheme}: address, which is not followed");
                }
                if (hop >= MaxRedirects)
                {
                    response.Dispose();
                    return new(HttpDownloadError.BadAddress, code, 0, $"more than {MaxRedirects} redirects");
                }
                uri = location;
            }
            using var answer = response;
            if (answer.StatusCode != HttpStatusCode.OK)
                return new(HttpDownloadError.HttpStatus, (int)answer.StatusCode, 0, $"HTTP {(int)answer.StatusCode} {answer.ReasonPhrase}");
            var total = answer.Content.Headers.ContentLength ?? -1;
            if (maxBytes > 0 && total > maxBytes)
                return new(HttpDownloadError.TooLarge, 200, 0, $"the server announces {total} bytes, more than the {maxBytes} expected");
            await using var body = await answer.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
            await using var file = open();
            var buffer = new byte[81920];
            progress?.Invoke(0, total);
            while (true)
            {
                watchdog.CancelAfter(stall);
                var room = maxBytes > 0 ? (int)Math.Min(buffer.Length, maxBytes + 1 - got) : buffer.Length;
                var n = await body.ReadAsync(buffer.AsMemory(0, room), watchdog.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (maxBytes > 0 && got + n > maxBytes)
                    return new(HttpDownloadError.TooLarge, 200, got, $"the body goes on past the {maxBytes} bytes expected");
                await file.WriteAsync(buffer.AsMemory(0, n), overall.Token).ConfigureAwait(false);
                got += n;
                progress?.Invoke(got, total);
            }
            if (total >= 0 && got != total)
                return new(HttpDownloadError.Network, 200, got, $"connection closed after {got} of {total} bytes");
            return new(HttpDownloadError.None, 200, got, "");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new(HttpDownloadError.Canceled, 0, got, "canceled");
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            return new(HttpDownloadError.TimedOut, 0, got, $"not finished within {limit.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return new(HttpDownloadError.Stalled, 0, got, $"no data for {stall.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException ex)
        {
            return new(HttpDownloadError.Network, 0, got, ex.Message);
        }
        catch (IOException ex) when (ex is HttpIOException || ex.InnerException is System.Net.Sockets.SocketException)
        {
            return new(HttpDownloadError.Network, 0, got, ex.Message);
        }
        catch (IOException ex)
        {
            return new(HttpDownloadError.Storage, 0, got, ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            return new(HttpDownloadError.Storage, 0, got, ex.Message);
        }
        catch (Exception ex) when (ex is UriFormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // What a server can send is an answer, never a fault of the game's.
            return new(HttpDownloadError.Network, 0, got, ex.Message);
        }
    }

    /// <summary>A small text document (an index, a configuration), read into memory: nothing is written to disk.</summary>
    public static async Task<(HttpDownloadResult Result, string? Text)> GetStringAsync(string url, TimeSpan? stallTimeout = null,
        CancellationToken cancel = default, long maxBytes = MaxDocumentBytes, TimeSpan? timeLimit = null)
    {
        var memory = new MemoryStream();
        var r = await FetchAsync(url, () => new NonClosing(memory), null, stallTimeout, cancel, maxBytes, timeLimit ?? TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        if (!r.Ok) return (r, null);
        var bytes = memory.GetBuffer().AsSpan(0, (int)memory.Length);
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return (r, new System.Text.UTF8Encoding(false).GetString(bytes));
    }

    /// <summary>The memory a document is read into outlives the transfer's own disposal.</summary>
    private sealed class NonClosing(MemoryStream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            inner.Write(buffer.Span);
            return ValueTask.CompletedTask;
        }
    }
}
