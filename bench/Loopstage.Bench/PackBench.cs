using System.Diagnostics;
using Loopstage.Content;
using Loopstage.Content.Packs;
using Loopstage.DesktopServices.AssetDelivery;
using Loopstage.Engine;
using Loopstage.Engine.Assets;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Game.Modes;

namespace Loopstage.Bench;

/// <summary>
/// A pack mode as a new player meets it, over HTTP on loopback: the pack source built, the mode's two archives
/// fetched through the menu's loader, then its stage opened (first-ever: nothing painted or rendered, JIT
/// included; goal ≤ 500 ms), opened again (goal ≤ 100 ms), with the process's peak memory (goal ≤ 250 MB).
/// Run in a fresh process.
/// </summary>
public static class PackBench
{
    private sealed class Holder : Engine.Objects.Component;

    public static void Run(string mode)
    {
        Log.WriteToConsole = false;
        var root = Path.Combine(Path.GetTempPath(), "loopstage-bench-pack-" + Environment.ProcessId);
        var sw = Stopwatch.StartNew();
        var source = PackBuilder.EnsureBuilt(Path.Combine(root, "source"));
        var build = sw.Elapsed.TotalMilliseconds;
        var archives = Directory.GetFiles(source, "*.zip");
        var lower = mode.ToLowerInvariant();
        var own = archives.Where(f => Path.GetFileName(f).StartsWith(lower + "_")).Sum(f => new FileInfo(f).Length);
        using var server = new CustomBench.FolderServer(source);

        GameEngine.Reset();
        GameContent.Install();
        AssetDelivery.Platform = new DesktopAssetDelivery(new AssetDeliveryOptions { Source = server.BaseUrl, CacheFolder = Path.Combine(root, "cache") });
        var host = new HeadlessHost(60);
        var holder = new Engine.Objects.SceneObject("Holder").AddComponent<Holder>();
        string? path = null, error = null;
        var steps = new List<float>();
        sw.Restart();
        holder.StartRoutine(PADModLoader.LoadMod(mode, p => path = p, e => error = e, steps.Add));
        while (path == null && error == null && sw.Elapsed < TimeSpan.FromSeconds(30)) { host.Frame(); Thread.Sleep(1); }
        var fetch = sw.Elapsed.TotalMilliseconds;
        if (path == null) { Console.WriteLine($"{mode}: {error ?? "no answer"}"); return; }

        var first = Open(host, path);
        var later = Enumerable.Range(0, 5).Select(_ => Open(host, path)).Order().ToArray();
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        Console.WriteLine($"pack bench: {mode} over {server.BaseUrl} ({Environment.ProcessorCount} cores)");
        Console.WriteLine($"  pack source build   {build,8:F1} ms   ({archives.Length} archives, {archives.Sum(f => new FileInfo(f).Length) / 1024.0:F1} KiB; this mode's two {own} bytes)");
        Console.WriteLine($"  fetch, both packs   {fetch,8:F1} ms   ({steps.Count} progress reports, last {steps.LastOrDefault():F2})");
        Console.WriteLine($"  first open          {first,8:F1} ms   (goal <= 500; nothing painted or rendered yet)");
        Console.WriteLine($"  later opens         {later[later.Length / 2],8:F1} ms   (goal <= 100; median, min {later[0]:F1}, max {later[^1]:F1})");
        Console.WriteLine($"  peak working set    {peak,8:F0} MB   (goal <= 250)");
        Directory.Delete(root, true);
    }

    // The scene by its path, prepared as the loading screen prepares it, built, and its first frame run.
    private static double Open(HeadlessHost host, string path)
    {
        var before = GameEngine.Scenes.ActiveScene;
        var sw = Stopwatch.StartNew();
        GameEngine.Scenes.WaitForPreparation = true;
        GameEngine.Scenes.LoadAsync(path);
        // A later open replaces the same scene: wait for the new one, not the path.
        while (ReferenceEquals(GameEngine.Scenes.ActiveScene, before) || GameEngine.Scenes.ActiveScene?.Path != path) host.Frame();
        host.Frame();
        var ms = sw.Elapsed.TotalMilliseconds;
        if (Engine.Objects.SceneObject.FindObjectOfType<Game.Stage.GameManager>() is not { } gm || ReferenceEquals(gm, _last))
            throw new InvalidOperationException("the open built no new stage");
        _last = gm;
        return ms;
    }

    private static object? _last;
}
