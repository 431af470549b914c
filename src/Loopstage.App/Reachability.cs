using System.Net.Sockets;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Game.Shell;

namespace Loopstage.App;

/// <summary>
/// The desktop's network reachability: whether the sources the game fetches from (remote configuration,
/// packs, bundles) can be reached. A folder or a file counts as reachable when it exists; a web address when
/// its host takes a connection. Checked on a worker whenever the offline overlay asks, so the frame never waits.
/// </summary>
public sealed class Reachability
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(1.5);
    private readonly string[] _sources;
    private int _checking;
    private bool? _last;

    /// <summary>The sources given; none given means the shipped ones, which lie on this disk.</summary>
    public Reachability(IEnumerable<string?> sources) => _sources = sources.OfType<string>().ToArray();

    public static Reachability Install(IEnumerable<string?> sources)
    {
        var r = new Reachability(sources);
        InternetManager.RefreshRequested = r.Refresh;
        r.Refresh();
        return r;
    }

    /// <summary>Starts a check unless one is under way; its result becomes <see cref="Application.InternetReachability"/>.</summary>
    public void Refresh()
    {
        if (Interlocked.Exchange(ref _checking, 1) == 1) return;
        Task.Run(() =>
        {
            try { Apply(Check()); }
            catch (Exception ex) { Log.Info("Network: the reachability check failed (" + ex.Message + ")."); }
            finally { Volatile.Write(ref _checking, 0); }
        });
    }

    private void Apply(bool reachable)
    {
        Application.InternetReachability = reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        if (_last == reachable) return;
        if (_last != null || !reachable) Log.Info(reachable ? "Network: the content sources can be reached again." : "Network: no content source can be reached.");
        _last = reachable;
    }

    /// <summary>True when any source can be reached (or none is configured).</summary>
    public bool Check()
    {
        if (_sources.Length == 0) return true;
        foreach (var s in _sources) if (Reachable(s)) return true;
        return false;
    }

    public static bool Reachable(string source)
    {
        if (source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(source, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
            try
            {
                using var client = new TcpClient();
                return client.ConnectAsync(uri.Host, uri.Port).Wait(ConnectTimeout) && client.Connected;
            }
            catch (Exception ex) when (ex is AggregateException or SocketException or ObjectDisposedException) { return false; }
        }
        try { return Directory.Exists(source) || File.Exists(source); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
