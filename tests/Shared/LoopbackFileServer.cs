using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Loopstage.Tests.Shared;

/// <summary>
/// Serves a folder over HTTP on 127.0.0.1, with the faults a download has to survive: <see cref="Fault"/> names
/// what goes wrong with a request whose file name <c>faultable</c> accepts ("500", "corrupt", "cut", "stall").
/// The body goes out in small pieces, so progress has steps to report.
/// </summary>
public sealed class LoopbackFileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _folder;
    private readonly Func<string, bool> _faultable;
    private readonly int _piece;
    /// <summary>
    /// Called for each request whose name is accepted, from the connection's task, so it may answer
    /// differently on a retry; null or an unknown word means a normal answer.
    /// </summary>
    public Func<string, string?> Fault = _ => null;
    public string BaseUrl { get; }

    public LoopbackFileServer(string folder, Func<string, bool> faultable, int piece)
    {
        _folder = folder;
        _faultable = faultable;
        _piece = piece;
        _listener.Start();
        // Port 0 lets the system choose a free port, which is known only after Start.
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(Loop);
    }

    private async Task Loop()
    {
        while (true)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(); } catch { return; }
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using var _ = c;
        var s = c.GetStream();
        var reader = new StreamReader(s, Encoding.ASCII, false, 1024, leaveOpen: true);
        var first = await reader.ReadLineAsync() ?? "";
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        var name = first.Split(' ')[1].TrimStart('/');
        var path = Path.Combine(_folder, name);
        var fault = _faultable(name) ? Fault(name) : null;
        _lastName = name;
        if (await Hostile(s, fault)) return;
        if (fault == "500" || !File.Exists(path))
        {
            var code = fault == "500" ? "500 Internal Server Error" : "404 Not Found";
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
            return;
        }
        var body = await File.ReadAllBytesAsync(path);
        if (fault == "corrupt") { body = (byte[])body.Clone(); body[^5] ^= 0x5A; }
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        switch (fault)
        {
            case "cut": await s.WriteAsync(body.AsMemory(0, body.Length / 2)); return;
            case "stall": await s.WriteAsync(body.AsMemory(0, 10)); await Task.Delay(5000); return;
        }
        for (var i = 0; i < body.Length; i += _piece)
        {
            await s.WriteAsync(body.AsMemory(i, Math.Min(_piece, body.Length - i)));
            await s.FlushAsync();
            await Task.Delay(2);
        }
    }

    /// <summary>Bytes the hostile answers below got out before the client let go.</summary>
    public long HostileBytesSent => Interlocked.Read(ref _hostileSent);
    private long _hostileSent;
    private volatile string _lastName = "";

    /// <summary>
    /// Answers a server should never give: "huge" announces 2 GB and sends zeros until the client lets go, "endless"
    /// announces nothing and never ends, "trickle" sends a byte now and then for a minute, "redirect-file" sends the
    /// client to a file: address, "redirect-http" to the same file on this server. False for any other fault.
    /// </summary>
    private async Task<bool> Hostile(NetworkStream s, string? fault)
    {
        switch (fault)
        {
            case "redirect-http":
                await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 307 Temporary Redirect\r\nLocation: /{_lastName}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                return true;
            case "redirect-file":
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                return true;
            case "trickle":
                // Never silent for long, never done: only an overall time limit ends it.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"));
                try
                {
                    for (var i = 0; i < 200; i++)
                    {
                        await s.WriteAsync(new byte[1]);
                        Interlocked.Add(ref _hostileSent, 1);
                        await Task.Delay(300);
                    }
                }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
                return true;
            case "huge" or "endless":
                var head = fault == "huge" ? "HTTP/1.1 200 OK\r\nContent-Length: 2147483648\r\nConnection: close\r\n\r\n" : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(head));
                var zeros = new byte[64 * 1024];
                // Bounded all the same: a test that goes wrong stops here rather than filling the disk.
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                try
                {
                    while (DateTime.UtcNow < until && Interlocked.Read(ref _hostileSent) < (4L << 30))
                    {
                        await s.WriteAsync(zeros);
                        Interlocked.Add(ref _hostileSent, zeros.Length);
                    }
                }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
                return true;
            default:
                return false;
        }
    }

    public void Dispose() => _listener.Stop();
}
