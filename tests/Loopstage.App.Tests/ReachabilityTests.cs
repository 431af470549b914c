/*
 * Checks reachability at two levels: Reachability.Check called directly on lists of sources, and a
 * whole headless run whose sources are all dead. Both get their dead address from ClosedPort, so
 * nothing outside the machine is contacted.
 */
using System.Net;
using System.Net.Sockets;

namespace Loopstage.App.Tests;

/// <summary>The desktop's reachability: the configured sources, a folder or file as reachable, a web address when it answers.</summary>
public class ReachabilityTests
{
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The number must be read while the listener
        // runs; once it is stopped, connections there are refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void FoldersFilesAndAnsweringAddressesAreReachableAndTheCheckFollowsAServerThatComesBack()
    {
        var dir = Directory.CreateTempSubdirectory("loopstage-reach-").FullName;
        try
        {
            var file = Path.Combine(dir, "config.json");
            File.WriteAllText(file, "{}");
            var port = ClosedPort();
            var dead = $"http://127.0.0.1:{port}/packs/";
            var cases = new (string?[] Sources, bool Reachable)[]
            {
                ([], true),
                ([null, null, null], true),
                ([dir], true),
                ([file], true),
                ([Path.Combine(dir, "missing")], false),
                ([dead, dead], false),
                ([dead, dir], true),
                (["http://"], false),
            };
            // No sources, or only nulls, count as reachable, and one live source is enough, as in
            // the dead address paired with the folder. These cases must run before the listener
            // below opens the port.
            foreach (var (sources, reachable) in cases)
                Assert.True(new Reachability(sources).Check() == reachable, string.Join(", ", sources.Select(s => s ?? "(none)")));

            // The server comes up on that port: the same sources are reachable now.
            var listener = new TcpListener(IPAddress.Loopback, port);
            // Nothing accepts the connection or sends an HTTP reply, so an open port alone has to
            // satisfy the check.
            listener.Start();
            try { Assert.True(new Reachability([dead]).Check()); }
            finally { listener.Stop(); }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void TheOfflineNoticeShowsWhenNoConfiguredSourceAnswers()
    {
        using var run = new AppRun();
        var dead = $"http://127.0.0.1:{ClosedPort()}/";
        var script = run.Script("""
            wait-for ConsentAccept 600
            tap ConsentAccept
            wait-for InternetRequired 120
            expect-active "InternetRequired/Retrying"
            """);
        // Both the pack and the bundle source are dead, since a single reachable one would keep
        // the notice away.
        Assert.Equal((0, ""), (run.RunWith(null, "--headless", "--fixed-fps", "30", "--ads", "none", "--pack-source", dead, "--bundle-source", dead, "--script", script), run.Err));
        Assert.Contains("Network: no content source can be reached.", File.ReadAllText(run.File("logs/loopstage.log")));
    }
}
