/*
 * Exercises fetching remote configuration from a file, from the shipped default and over HTTP,
 * including caching and failure. A test names its source when it builds the fixture, calls
 * fetchRemoteConfig and waits for either the fetched or the failed callback, since the work
 * finishes in the background. Value then reads single keys as text. Small loopback servers play
 * the remote side, one that answers and counts requests and one that stays silent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Loopstage.DesktopServices.NativePlugin;

namespace Loopstage.DesktopServices.Tests;

public class RemoteConfigTests
{
    /// <summary>
    /// The number of keys matters: the fetched callback lists them, and a test expects exactly
    /// five.
    /// </summary>
    private const string Document = "{\"REMOTE_VERSION_ANDROID\":95,\"Mode_dark_Visible\":1,\"AdProviderBannerAndroid\":\"AppLovin\",\"Ratio\":0.5,\"Flag\":true}";

    /// <summary>A one-document HTTP server on loopback that counts its requests.</summary>
    private sealed class DocumentServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _loop;
        public int Requests;
        public string Url { get; }

        /// <summary>
        /// Sends the same body for whatever path is asked. The port is chosen beforehand because an
        /// HttpListener prefix needs a concrete number.
        /// </summary>
        public DocumentServer(string body)
        {
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/config.json";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _loop = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes the pending wait throw, which is how the loop
                    // ends on Dispose.
                    try { ctx = await _listener.GetContextAsync(); } catch { return; }
                    // Counted before the reply is sent, so once a client has the document the
                    // number already includes its request.
                    Interlocked.Increment(ref Requests);
                    var bytes = Encoding.UTF8.GetBytes(body);
                    ctx.Response.ContentType = "application/json";
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose() { _listener.Stop(); _listener.Close(); _loop.Wait(2000); }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is released again before
    /// returning. The bad-source test uses such a port as an address where nobody listens.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string Value(PluginFixture f, string key, string fallback = "none") =>
        f.Service("getRemoteConfig").Call<string>("getRemoteConfigValue", key, fallback)!;

    [Fact]
    public void FileDocumentIsFetchedAndReadAsText()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, Document);
        try
        {
            // Declared inside the try, so the fixture is disposed before the finally block deletes
            // the file it reads.
            using var f = new PluginFixture(remoteConfigSource: path);
            Assert.Equal("none", Value(f, "REMOTE_VERSION_ANDROID"));
            f.Service("getRemoteConfig").Call("fetchRemoteConfig");
            var keys = PluginFixture.Json(f.WaitFor("OnRemoteConfigFetched"));
            Assert.Equal(5, keys.GetArrayLength());
            // Values come back as their JSON text whatever their type: 95 as "95", 0.5 as "0.5"
            // and true as "true". A missing key gives the caller's fallback.
            Assert.Equal("95", Value(f, "REMOTE_VERSION_ANDROID"));
            Assert.Equal("AppLovin", Value(f, "AdProviderBannerAndroid"));
            Assert.Equal("0.5", Value(f, "Ratio"));
            Assert.Equal("true", Value(f, "Flag"));
            Assert.Equal("7", Value(f, "Absent", "7"));
            Assert.Empty(f.Answers("OnRemoteConfigFetchFailed"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ShippedDocumentIsTheDefault()
    {
        using var f = new PluginFixture();
        f.Service("getRemoteConfig").Call("fetchRemoteConfig");
        f.WaitFor("OnRemoteConfigFetched");
        Assert.Equal("90", Value(f, "REMOTE_VERSION_ANDROID"));
        Assert.Equal("90", Value(f, "REMOTE_VERSION_IOS"));
    }

    [Fact]
    public void HttpDocumentIsCachedWithinTheMinimumInterval()
    {
        using var server = new DocumentServer(Document);
        using var f = new PluginFixture(remoteConfigSource: server.Url);
        var rc = f.Service("getRemoteConfig");
        rc.Call("setRemoteConfigMinimumFetchInterval", 900L);
        rc.Call("fetchRemoteConfig");
        f.WaitFor("OnRemoteConfigFetched");
        Assert.Equal(1, server.Requests);
        Assert.Equal("95", Value(f, "REMOTE_VERSION_ANDROID"));

        rc.Call("fetchRemoteConfig");
        // The fetch is still answered although no request goes out; the check for one request
        // after the restart covers this call too.
        f.WaitFor("OnRemoteConfigFetched", atLeast: 2);

        // A new run within the interval still answers from the cache, values included.
        f.Restart(remoteConfigSource: server.Url);
        // Read before any fetch in the new run, so the value can only come from what the first run
        // left in the data folder.
        Assert.Equal("95", Value(f, "REMOTE_VERSION_ANDROID"));
        rc = f.Service("getRemoteConfig");
        rc.Call("setRemoteConfigMinimumFetchInterval", 900L);
        rc.Call("fetchRemoteConfig");
        f.WaitFor("OnRemoteConfigFetched");
        Assert.Equal(1, server.Requests);

        // With no interval every fetch asks again.
        rc.Call("setRemoteConfigMinimumFetchInterval", 0L);
        rc.Call("fetchRemoteConfig");
        f.WaitFor("OnRemoteConfigFetched", atLeast: 2);
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void ServerThatNeverAnswersFailsInsteadOfHanging()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Accepted connections are kept open and never written to, so the client connects and then
        // waits in vain. Without that, the test would see a refused or closed connection and not
        // the timeout.
        var held = new List<TcpClient>();
        var accept = Task.Run(async () => { try { while (true) { var c = await silent.AcceptTcpClientAsync(); lock (held) held.Add(c); } } catch { } });
        try
        {
            using var f = new PluginFixture(remoteConfigSource: $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/config.json");
            f.Service("getRemoteConfig").Call("fetchRemoteConfig");
            // The limit follows HttpTimeout plus 5 s, because WaitFor's default of 8 s could
            // expire before the service gives up.
            f.WaitFor("OnRemoteConfigFetchFailed", maxRealSeconds: RemoteConfigService.HttpTimeout.TotalSeconds + 5);
            Assert.True(f.Logged("no answer within"));
        }
        finally
        {
            silent.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    /// <summary>
    /// The first value is either a named situation or the literal file content; the second is the
    /// text expected in the log. "unreachable" is only a marker, for which the test looks for
    /// "failed".
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "nothing answers", "unreachable" },
        { "{\"a\":1,", "malformed document" },
        { "[1,2,3]", "not a JSON object" },
        { "missing file", "no document" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourcesFailAndSayWhy(string content, string why)
    {
        string source;
        string? file = null;
        if (content == "nothing answers") source = $"http://127.0.0.1:{FreePort()}/config.json";
        else if (content == "missing file") source = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".json");
        else { file = Path.GetTempFileName(); File.WriteAllText(file, content); source = file; }
        try
        {
            using var f = new PluginFixture(remoteConfigSource: source);
            f.Service("getRemoteConfig").Call("fetchRemoteConfig");
            f.WaitFor("OnRemoteConfigFetchFailed");
            // Leaves a moment for a stray second answer, so that the two counts below mean
            // something.
            f.Settle(0.1);
            Assert.Empty(f.Answers("OnRemoteConfigFetched"));
            Assert.Single(f.Answers("OnRemoteConfigFetchFailed"));
            if (why != "unreachable") Assert.True(f.Logged(why), string.Join("\n", f.LogLines.Select(l => l.Message)));
            else Assert.True(f.Logged("failed"));
        }
        finally { if (file != null) File.Delete(file); }
    }
}
