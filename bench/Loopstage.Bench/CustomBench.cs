using System.Diagnostics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Custom;

namespace Loopstage.Bench;

/// <summary>
/// The custom mode: the picker built and opened until all 539 pictures show (cold, then warm), and the custom
/// stage opened with a random 40 (cold; warm with the same band; a new band), with peak memory.
/// Goals: picker warm ≤ 200 ms; stage cold ≤ 500 ms, warm ≤ 100 ms.
/// </summary>
public static class CustomBench
{
    public static void Run()
    {
        Log.WriteToConsole = false;
        var pickerCold = OpenPicker();
        var warm = Enumerable.Range(0, 5).Select(_ => OpenPicker()).Order().ToList();
        var pickerPeakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;

        // The menu paints the chrome style whole at start-up; the stage only borrows it.
        Content.Art.ArtLibrary.Get(CustomStageScene.ChromeStyle.ToString());
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        var chromePeakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        var stageCold = OpenStage(seed: 1);
        var stageWarm = Enumerable.Range(0, 5).Select(_ => OpenStage(seed: 1)).Order().ToList();
        var stageNew = OpenStage(seed: 2);
        var peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        var retainedMb = GC.GetTotalMemory(true) / 1048576.0;

        Console.WriteLine("custom bench (headless 60 fps)");
        Console.WriteLine($"  picker open cold   {pickerCold,8:F1} ms   (built, opened, all 539 pictures shown)");
        Console.WriteLine($"  picker open warm   {warm[warm.Count / 2],8:F1} ms   (goal <= 200; min {warm[0]:F1}, max {warm[^1]:F1})");
        Console.WriteLine($"  stage open cold    {stageCold,8:F1} ms   (goal <= 500; 40 picks painted and rendered, chrome already held)");
        Console.WriteLine($"  stage open warm    {stageWarm[stageWarm.Count / 2],8:F1} ms   (goal <= 100; the same band again)");
        Console.WriteLine($"  stage open new 40  {stageNew,8:F1} ms   (another random band)");
        Console.WriteLine($"  peak after picker  {pickerPeakMb,8:F0} MB");
        Console.WriteLine($"  peak with chrome   {chromePeakMb,8:F0} MB   (the chrome style's whole art, which the menu paints at start-up)");
        Console.WriteLine($"  peak working set   {peakMb,8:F0} MB");
        Console.WriteLine($"  retained managed   {retainedMb,8:F0} MB");
    }

    private static void Reset(HeadlessHost host)
    {
        GameEngine.Reset();
        Engine.Store.PreferenceStore.OpenInMemory();
        Engine.Store.PreferenceStore.SetInt(FirstTimeTutorial.PrefKey, 1);
        GameContent.Install();
        _ = host;
    }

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

    private static double OpenStage(int seed)
    {
        var host = new HeadlessHost(60);
        Reset(host);
        var data = SelectedCharactersData.Shared;
        data.ResetData();
        var rng = new Random(seed);
        var quota = CharacterSelectionUI.Quotas(40, CustomGroups.Count);
        for (var g = 0; g < CustomGroups.Count; g++)
            foreach (var j in Enumerable.Range(0, CustomGroups.CharactersPerPhase[g]).OrderBy(_ => rng.Next()).Take(quota[g]))
                data.AddCharacter(CustomGroups.IdOf(g, j), CustomGroups.Labels[g], null);
        var sw = Stopwatch.StartNew();
        GameEngine.Scenes.LoadNow(CustomStageScene.BuildIndex);
        host.Frame();
        var ms = sw.Elapsed.TotalMilliseconds;
        if (HeadlessHost.Find("Tray/ActiveButtons")!.Children.Count != 40) throw new InvalidOperationException("the tray is not full");
        return ms;
    }
}
