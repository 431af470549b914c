/*
 * Streams an HTTP(S) body into a file and reports the outcome as an HttpDownloadResult, turning
 * the usual network and disk failures into error codes. ToFileAsync checks the address, waits for
 * the headers, then copies the body in chunks, while a watchdog token linked to the caller's is
 * rearmed before each read. GetStringAsync runs the same transfer into a temporary file and reads
 * that back. Both go through one shared HttpClient.
 */
using System.Net;
using System.Net.Http;

namespace Loopstage.Engine.Net;

public enum HttpDownloadError { None, BadAddress, HttpStatus, Network, Stalled, Canceled, Storage }

public sealed record HttpDownloadResult(HttpDownloadError Error, int StatusCode, long Bytes, string Message)
{
    public bool Ok => Error == HttpDownloadError.None;
}

/// <summary>
/// Plain HTTP(S) GETs off the main thread, with byte progress and a stall limit: a body that sends nothing
/// for <c>stallTimeout</c> ends the request instead of hanging it.
/// </summary>
public static class HttpDownload
{
    /// <summary>
    /// The client's own timeout is off so that it cannot cut short a longer stallTimeout; the
    /// watchdog in ToFileAsync limits the waiting instead, beside the 15 s limit on connecting.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(20);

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
    /// Writes the body to <paramref name="path"/> (created or replaced). <paramref name="progress"/> gets bytes so far and the
    /// length the server announced (or -1), on the worker thread.
    /// </summary>
    public static async Task<HttpDownloadResult> ToFileAsync(string url, string path, Action<long, long>? progress = null,
        TimeSpan? stallTimeout = null, CancellationToken cancel = default)
    {
        if (!IsWebAddress(url, out var uri)) return new(HttpDownloadError.BadAddress, 0, 0, "not an http(s) address: " + url);
        var stall = stallTimeout ?? DefaultStallTimeout;
        // Fires for the caller's cancellation as well as for a stall, so the catch clauses look at
        // cancel itself to tell them apart.
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        long got = 0;
        try
        {
            watchdog.CancelAfter(stall);
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
            // Any status but 200 fails, 204 and 206 included. Returning before path is opened
            // leaves a file already there untouched.
            if (response.StatusCode != HttpStatusCode.OK)
                return new(HttpDownloadError.HttpStatus, (int)response.StatusCode, 0, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            var total = response.Content.Headers.ContentLength ?? -1;
            await using var body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false);
            await using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            var buffer = new byte[81920];
            progress?.Invoke(0, total);
            while (true)
            {
                // Restarting the countdown for each read limits silence, not total time: at 20 s,
                // a ten-minute download passes if data keeps arriving.
                watchdog.CancelAfter(stall);
                var n = await body.ReadAsync(buffer, watchdog.Token).ConfigureAwait(false);
                if (n == 0) break;
                await file.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                got += n;
                progress?.Invoke(got, total);
            }
            // Catches a body that ended early: 600 of 1000 announced bytes gives Network with
            // Bytes 600. Without an announced length, the end of the stream counts as complete.
            if (total >= 0 && got != total)
                return new(HttpDownloadError.Network, 200, got, $"connection closed after {got} of {total} bytes");
            return new(HttpDownloadError.None, 200, got, "");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new(HttpDownloadError.Canceled, 0, got, "canceled");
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
            // Connection failures while reading are IOExceptions too, so this filter has to
            // precede the plain IOException clause, which would report them as Storage.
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
    }

    /// <summary>A small text document (an index, a configuration).</summary>
    public static async Task<(HttpDownloadResult Result, string? Text)> GetStringAsync(string url, TimeSpan? stallTimeout = null,
        CancellationToken cancel = default)
    {
        var tmp = Path.GetTempFileName();
        try
        {
            var r = await ToFileAsync(url, tmp, null, stallTimeout, cancel).ConfigureAwait(false);
            // The text is null unless the download succeeded. Decoding follows a byte order mark,
            // else UTF-8; the charset in the response headers is not consulted.
            return (r, r.Ok ? await File.ReadAllTextAsync(tmp, cancel).ConfigureAwait(false) : null);
        }
        finally
        {
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }
}
