/*
 * Answers HTTP requests for files in a folder from a local TCP port, and can spoil chosen answers
 * on purpose. The constructor starts listening and leaves an accept loop running, which hands each
 * connection to its own task, so a stalled answer does not hold up the others. A connection
 * carries one request and is then closed. Disposing stops the listener, which ends the loop.
 */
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
        // Reads past the headers to the blank line that ends them; their content is not used.
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        var name = first.Split(' ')[1].TrimStart('/');
        var path = Path.Combine(_folder, name);
        var fault = _faultable(name) ? Fault(name) : null;
        if (fault == "500" || !File.Exists(path))
        {
            var code = fault == "500" ? "500 Internal Server Error" : "404 Not Found";
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {code}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
            return;
        }
        var body = await File.ReadAllBytesAsync(path);
        // Flips bits in the fifth byte from the end. The length stays right, so only a check of
        // the content can notice.
        if (fault == "corrupt") { body = (byte[])body.Clone(); body[^5] ^= 0x5A; }
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        switch (fault)
        {
            // The header has promised the full length, so closing after half, say 500 of 1000
            // bytes, shows the client a broken transfer.
            case "cut": await s.WriteAsync(body.AsMemory(0, body.Length / 2)); return;
            case "stall": await s.WriteAsync(body.AsMemory(0, 10)); await Task.Delay(5000); return;
        }
        // The piece size must be above zero for the loop to advance; 1000 bytes in pieces of 400
        // go out as 400, 400 and 200.
        for (var i = 0; i < body.Length; i += _piece)
        {
            await s.WriteAsync(body.AsMemory(i, Math.Min(_piece, body.Length - i)));
            await s.FlushAsync();
            await Task.Delay(2);
        }
    }

    public void Dispose() => _listener.Stop();
}
