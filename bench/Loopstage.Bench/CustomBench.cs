/*
 * Times the custom mode on headless hosts and holds the results back until Run prints them as one
 * table, so no printing falls between two measurements. The steps in Run must keep their order:
 * the first picker and the first stage are the cold figures because they come before their
 * repeats, and each memory peak covers everything done so far. OpenPicker and the seeded OpenStage
 * start from Reset, which gives them a new engine and an in-memory preference store. BundleRound
 * builds, serves and fetches the bundles itself, then opens a stage on the engine its last fetch
 * left behind.
 */
using System.Diagnostics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Custom;
using Loopstage.Content.Play;

namespace Loopstage.Bench;

/// <summary>
/// The custom mode: the picker built and opened until all 539 pictures show (cold, then warm), and the custom
/// stage opened with a random 40 (cold; warm with the same band; a new band), with peak memory.
/// Goals: picker warm ≤ 200 ms; stage cold ≤ 500 ms, warm ≤ 100 ms; peak working set ≤ 250 MB with nine on stage.
/// </summary>
public static class CustomBench
{
    public static void Run()
    {
        Log.WriteToConsole = false;
        var pickerCold = OpenPicker();
        // The five repeats are sorted, so index 2 is the median and the two ends are the minimum
        // and maximum that the table prints.
        var warm = Enumerable.Range(0, 5).Select(_ => OpenPicker()).Order().ToList();
        // This counter is the process's high-water mark and never falls, so the three readings can
        // only grow, and a later one shows what its own step added on top.
        var pickerPeakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;

        // The menu paints the chrome style whole at start-up; the stage only borrows it.
        Content.Art.ArtLibrary.Get(CustomStageScene.ChromeStyle.ToString());
        // Collects the picker's garbage before the stage opens, so that leftover heap does not add
        // to the stage's peak. The peak already reached stays as it is.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        var chromePeakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        // The seed decides the band: seed 1 here and in the five runs below gives the same 40
        // picks, which makes those runs warm, while seed 2 draws a different band.
        var (stageCold, voicesCold) = OpenStage(seed: 1);
        var stageWarm = Enumerable.Range(0, 5).Select(_ => OpenStage(seed: 1).Open).Order().ToList();
        var (stageNew, voicesNew) = OpenStage(seed: 2);
        var peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        // Read before BundleRound, which puts another band on stage. The forced collection in the
        // next line comes after the peak reading and outside every stopwatch.
        var heldVoices = CustomCharacterResources.HeldVoices;
        var retainedMb = GC.GetTotalMemory(true) / 1048576.0;
        var bundles = BundleRound();

        Console.WriteLine("custom bench (headless 60 fps)");
        Console.WriteLine($"  picker open cold   {pickerCold,8:F1} ms   (built, opened, all 539 pictures shown)");
        Console.WriteLine($"  picker open warm   {warm[warm.Count / 2],8:F1} ms   (goal <= 200; min {warm[0]:F1}, max {warm[^1]:F1})");
        Console.WriteLine($"  stage open cold    {stageCold,8:F1} ms   (goal <= 500; the 40 picks in the tray, first frame out, chrome already held)");
        Console.WriteLine($"  voices in (cold)   {voicesCold,8:F1} ms   (nine put on stage after the open, on workers; the first bar is 4.8 s at the earliest)");
        Console.WriteLine($"  stage open warm    {stageWarm[stageWarm.Count / 2],8:F1} ms   (goal <= 100; the same band again)");
        Console.WriteLine($"  stage open new 40  {stageNew,8:F1} ms   (another random band; voices in {voicesNew:F0} ms later)");
        Console.WriteLine($"  peak after picker  {pickerPeakMb,8:F0} MB");
        Console.WriteLine($"  peak with chrome   {chromePeakMb,8:F0} MB   (the chrome style's whole art, which the menu paints at start-up)");
        Console.WriteLine($"  peak working set   {peakMb,8:F0} MB   (goal <= 250; nine on stage, {heldVoices} voices held)");
        Console.WriteLine($"  retained managed   {retainedMb,8:F0} MB");
        Console.WriteLine($"  bundles download   {bundles.Download,8:F1} ms   ({bundles.Mb:F0} MB: the {CharacterSelectionUI.assetBundleNames.Length} group bundles over loopback HTTP, checked and opened)");
        Console.WriteLine($"  bundles from disk  {bundles.Disk,8:F1} ms   (the same, from the data folder into memory)");
        Console.WriteLine($"  stage with bundles {bundles.Open,8:F1} ms   (a band of bundle groups; voices in {bundles.Voices:F0} ms later, read from the bundles)");
        Console.WriteLine($"  bundle build       {bundles.Build,8:F1} ms   (the content build of those bundles, once; not part of a player's wait when served)");
    }

    /// <summary>The group bundles built into a folder, served over loopback HTTP, fetched into a fresh data folder, then read back from it.</summary>
    private static (double Build, double Download, double Disk, double Open, double Voices, double Mb) BundleRound()
    {
        // Everything the round writes goes under this one folder, which lets the finally block
        // remove it with a single delete.
        var root = Directory.CreateTempSubdirectory("custom-bundles").FullName;
        var source = Path.Combine(root, "source");
        var oldData = Engine.Application.PersistentDataPath;
        try
        {
            var names = CharacterSelectionUI.assetBundleNames;
            var sw = Stopwatch.StartNew();
            foreach (var n in names) Content.Bundles.BundleBuilder.EnsureBundle(source, n);
            var build = sw.Elapsed.TotalMilliseconds;
            var mb = names.Sum(n => new FileInfo(Path.Combine(source, n)).Length) / 1048576.0;
            using var server = new FolderServer(source);
            // The data path is a static shared by the whole process, so it is saved above and put
            // back in the finally block. Pointing it at a new, empty folder means the first Fetch
            // has to use the server.
            Engine.Application.PersistentDataPath = Path.Combine(root, "data");
            Directory.CreateDirectory(Engine.Application.PersistentDataPath);

            double Fetch(string? baseUrl)
            {
                // Fetch runs twice, and the order matters: the download fills the data folder,
                // then the call with a null address reads the same bundles back from it. The Reset
                // in between gives the second run a new engine and a new loader.
                var host = new HeadlessHost(60);
                Reset(host);
                var loader = new SceneObject("AssetBundleLoader").AddComponent<Game.Bundles.AssetBundleLoader>();
                var left = names.Length;
                var t = Stopwatch.StartNew();
                // The loader takes the name without its suffix, so "x_bundle" is passed as "x",
                // while the address keeps the full file name that the server looks up.
                foreach (var n in names)
                    loader.StartRoutine(loader.LoadAssetBundle(n[..^"_bundle".Length], baseUrl == null ? null : baseUrl + n, null, b =>
                    {
                        if (b == null) throw new InvalidOperationException(n + " did not arrive");
                        left--;
                    }));
                // The load routines advance with the host's frames, so the wait has to keep
                // drawing them. The loop ends once each bundle has reported in; the 1 ms sleep
                // leaves time to other threads and is part of the figure.
                while (left > 0) { host.Frame(); Thread.Sleep(1); }
                return t.Elapsed.TotalMilliseconds;
            }
            var download = Fetch(server.BaseUrl);
            var disk = Fetch(null);
            // A band of the bundle groups' characters, with their bundles in memory: nothing to render.
            var ids = new[] { 2, 3, 4, 8 }.SelectMany(g => Enumerable.Range(0, 10).Select(j => CustomGroups.IdOf(g, j))).ToList();
            // Four groups of ten make 40 picks, the size of the seeded bands. Keeping the engine
            // skips the Reset, so the stage finds the state the disk fetch left.
            var (open, voices) = OpenStage(ids, keepEngine: true);
            return (build, download, disk, open, voices, mb);
        }
        finally
        {
            // Runs after a failure too. The server is declared inside the try block, so it is
            // already closed when its folder is deleted here.
            Engine.Application.PersistentDataPath = oldData;
            Game.Bundles.AssetBundleManager.UnloadAll(true);
            Directory.Delete(root, true);
        }
    }

    /// <summary>A folder over HTTP on 127.0.0.1.</summary>
    internal sealed class FolderServer : IDisposable
    {
        private readonly System.Net.HttpListener _listener = new();
        public string BaseUrl { get; }

        public FolderServer(string folder)
        {
            var port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(BaseUrl);
            _listener.Start();
            // Accepts requests on the thread pool and hands each to a task of its own, so a long
            // transfer does not delay the next accept.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    System.Net.HttpListenerContext c;
                    // Closing the listener makes the pending wait throw, and that is how this loop
                    // ends on Dispose.
                    try { c = await _listener.GetContextAsync(); } catch { return; }
                    _ = Task.Run(async () =>
                    {
                        // Only the last segment of the address counts: "/a/b_bundle" is looked up
                        // as "b_bundle" directly in the folder.
                        var path = Path.Combine(folder, Path.GetFileName(c.Request.Url!.AbsolutePath));
                        if (!File.Exists(path)) { c.Response.StatusCode = 404; c.Response.Close(); return; }
                        await using var f = File.OpenRead(path);
                        // Set before the copy, because the headers go out with the first bytes of
                        // the body.
                        c.Response.ContentLength64 = f.Length;
                        await f.CopyToAsync(c.Response.OutputStream);
                        c.Response.Close();
                    });
                }
            });
        }

        private static int FreePort()
        {
            // Port 0 lets the system choose a free port. The probe has to be stopped before the
            // number is used, since the HTTP listener binds the same port and its prefix needs an
            // explicit number.
            var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }

        public void Dispose() => _listener.Close();
    }

    private static void Reset(HeadlessHost host)
    {
        // The engine is reset first, then preferences move to memory, so a run neither reads nor
        // changes stored ones. The tutorial's key is set before the content is installed.
        GameEngine.Reset();
        Engine.Store.PreferenceStore.OpenInMemory();
        Engine.Store.PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        GameContent.Install();
        _ = host;
    }

    /// <summary>
    /// The clock starts after Reset and the clearing of the picks, so the figure covers building
    /// the canvas and panel, opening it, and drawing frames until the pictures are all shown, the 1
    /// ms sleeps included.
    /// </summary>
    private static double OpenPicker()
    {
        var host = new HeadlessHost(60);
        Reset(host);
        SelectedCharactersData.Shared.ResetData();
        var sw = Stopwatch.StartNew();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ui = CustomPickerPanel.Add(canvas);
        ui.Open();
        var pictures = ui.GetComponent<PickerPictures>()!;
        host.Frame();
        while (!pictures.AllShown) { Thread.Sleep(1); host.Frame(); }
        return sw.Elapsed.TotalMilliseconds;
    }

    private static (double Open, double Voices) OpenStage(int seed)
    {
        var rng = new Random(seed);
        var quota = CharacterSelectionUI.Quotas(40, CustomGroups.Count);
        var ids = new List<int>();
        // Sorting by random keys shuffles a group's characters, and Take keeps that group's quota
        // without repeats. Groups are visited in index order from one generator, which is why
        // equal seeds give equal bands.
        for (var g = 0; g < CustomGroups.Count; g++)
            foreach (var j in Enumerable.Range(0, CustomGroups.CharactersPerPhase[g]).OrderBy(_ => rng.Next()).Take(quota[g]))
                ids.Add(CustomGroups.IdOf(g, j));
        return OpenStage(ids, keepEngine: false);
    }

    /// <summary>Time to the stage's first frame, then on to every pick having its voice.</summary>
    private static (double Open, double Voices) OpenStage(IReadOnlyList<int> ids, bool keepEngine)
    {
        var host = new HeadlessHost(60);
        if (!keepEngine) Reset(host);
        var data = SelectedCharactersData.Shared;
        // The selection is shared, so the picks of the run before must be cleared or they would
        // add to these.
        data.ResetData();
        foreach (var id in ids) data.AddCharacter(id, CustomGroups.Labels[CustomGroups.GroupOf(id)], null);
        var sw = Stopwatch.StartNew();
        GameEngine.Scenes.LoadNow(CustomStageScene.BuildIndex);
        host.Frame();
        var ms = sw.Elapsed.TotalMilliseconds;
        // Checked after the open time is taken, so the check costs that figure nothing, and a
        // stage with missing picks stops the bench instead of giving a flattering time.
        if (HeadlessHost.Find("Tray/ActiveButtons")!.Children.Count != ids.Count) throw new InvalidOperationException("the tray is not full");
        // A full stage: the first nine picks put on the nine slots, then on until all their voices are in.
        var charIds = CharacterSlotLoader.BuildCharIds();
        var slots = SceneObject.FindObjectsOfType<Game.Stage.Character>().OrderBy(c => c.Name).ToList();
        // A pick's index in charIds is also its index in each slot's character array. With fewer
        // picks than slots, the remaining slots stay empty.
        for (var i = 0; i < Math.Min(slots.Count, ids.Count); i++)
            slots[i].characters[Array.IndexOf(charIds, ids[i])]?.SetActive(true);
        host.Frame();
        // A marker object that is missing or inactive both keep the wait going; only an active one
        // ends it.
        while (HeadlessHost.Find("VoicesReady") is not { ActiveSelf: true }) { Thread.Sleep(1); host.Frame(); }
        return (ms, sw.Elapsed.TotalMilliseconds - ms);
    }
}
