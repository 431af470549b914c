/*
 * Tests whether saved data survives a process that is killed while writing. Run starts this same
 * program again as a child, which executes Child in a shared folder, and kills it after a random
 * delay. The child reports each completed save on its standard output; the parent keeps the last
 * report of each run and then opens the same files to compare. The folder lives through all the
 * rounds, so later children build on what earlier kills left behind.
 */
using System.Diagnostics;
using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.Bench;

/// <summary>
/// Kills a saving run at random moments and checks what is left on disk: every stored file must read back
/// whole, and every key the run had reported as saved must still be there.
/// Usage: dotnet run -c Release --project bench/Loopstage.Bench -- kill [count]
/// </summary>
public static class KillBench
{
    /// <summary>The child: saves preferences and plug-in state in a loop, printing "ok GEN N" after each durable save.</summary>
    public static int Child(string dir)
    {
        Log.WriteToConsole = false;
        AtomicFile.RemoveStaleTemporaries(dir);
        PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
        var state = new PluginState(dir);
        // A new generation for each child keeps its keys apart from those of earlier runs. The
        // number reaches the disk with the first Save, before anything is reported under it.
        var gen = PreferenceStore.GetInt("generation") + 1;
        PreferenceStore.SetInt("generation", gen);
        var random = new Random(gen);
        var blob = new char[4096];
        for (var n = 0; ; n++)
        {
            PreferenceStore.SetInt($"g{gen}-k{n}", n);
            for (var i = 0; i < blob.Length; i++) blob[i] = (char)('a' + random.Next(26));
            PreferenceStore.SetString("blob", new string(blob));
            // Ends with code 3, which the parent reports as a failed save. Nothing is printed for
            // this round, so the parent does not expect its data.
            if (!PreferenceStore.Save()) return 3;
            state.Set($"slot{n % 50}", $"{gen}-{n}");
            Console.Out.WriteLine($"ok {gen} {n}");
            // The report comes after both stores are written and is flushed at once, so the parent
            // does not miss it through buffering when the kill comes.
            Console.Out.Flush();
        }
    }

    public static void Run(int kills)
    {
        var dir = Directory.CreateTempSubdirectory("loopstage-kill-").FullName;
        var self = Environment.ProcessPath!;
        var dll = typeof(KillBench).Assembly.Location;
        // A fixed seed gives the same series of delays each time, though where a kill lands still
        // depends on the machine.
        var random = new Random(1234);
        var acked = new List<(int Gen, int N)>();
        int corrupt = 0, lost = 0, leftTemps = 0, killedMidWrite = 0;
        var wall = Stopwatch.StartNew();
        Log.WriteToConsole = false;
        for (var k = 0; k < kills; k++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            // When the program runs under a general host instead of its own executable, the host
            // needs the assembly path as its first argument.
            if (!self.EndsWith("Loopstage.Bench", StringComparison.Ordinal) && !self.EndsWith("Loopstage.Bench.exe", StringComparison.Ordinal)) psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("kill-child");
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            (int, int)? last = null;
            var reader = Task.Run(() =>
            {
                while (p.StandardOutput.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    // Each report replaces the one before, so last ends as the newest completed
                    // save. The lock guards it between this task and the main loop.
                    if (parts.Length == 3 && parts[0] == "ok") lock (acked) last = (int.Parse(parts[1]), int.Parse(parts[2]));
                }
            });
            // Random moments: some during start-up, most in the middle of the saving loop.
            Thread.Sleep(random.Next(20, 400));
            p.Kill();
            p.WaitForExit();
            // Gives the reader up to two seconds to take in reports that were written before the
            // kill.
            reader.Wait(2000);
            lock (acked) if (last is { } l) acked.Add(l);
            if (p.ExitCode is 3) Console.WriteLine($"  run {k}: a save failed");
            // Counted before the stores are opened again, while the folder is still as the kill
            // left it.
            leftTemps += Directory.EnumerateFiles(dir, "*" + AtomicFile.TempSuffix).Count();

            // What a next start reads.
            var warnings = new List<string>();
            void Listen(LogLevel level, string m) { if (level != LogLevel.Info) warnings.Add(m); }
            Log.Listener += Listen;
            PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
            var state = new PluginState(dir);
            Log.Listener -= Listen;
            corrupt += warnings.Count(w => w.Contains("damaged", StringComparison.Ordinal) || w.Contains("dropped", StringComparison.Ordinal));
            corrupt += Directory.EnumerateFileSystemEntries(dir, "*" + StoredFile.CorruptSuffix).Count();
            // Checks the reports of all runs so far, so a key that a later run destroys is noticed
            // as well. The default of -1 can never equal n, which starts at 0, so a missing key
            // counts as lost.
            foreach (var (gen, n) in acked)
                if (PreferenceStore.GetInt($"g{gen}-k{n}", -1) != n) lost++;
            if (last is { } a)
            {
                // Only the newest report is checked, because the 50 slots are reused. After "ok 3
                // 57", slot7 must hold "3-57"; it is not overwritten before round 107.
                var slot = state.GetText($"slot{a.Item2 % 50}");
                if (slot != $"{a.Item1}-{a.Item2}") lost++;
            }
            // The blob is either absent, if no save was ever completed, or exactly 4096 characters
            // long.
            if (PreferenceStore.GetString("blob").Length is not (0 or 4096)) corrupt++;
            // Counts a kill once, however many temporary files it left.
            if (leftTemps > 0) killedMidWrite++;
            leftTemps = 0;
        }
        var keys = PreferenceStore.Snapshot().Count;
        Console.WriteLine($"kill: {kills} kills in {wall.Elapsed.TotalSeconds:0.0} s; {acked.Count} runs had saved before the kill, " +
                          $"{keys} keys stored; corrupt files {corrupt}, lost keys {lost}; " +
                          $"{killedMidWrite} kills left a temporary file (removed at the next start)");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
