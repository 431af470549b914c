/*
 * Puts a symbolic link, a folder or a named pipe where the event log belongs, starts the plugin on
 * that data folder and logs two events. The obstacle is planted before the fixture is built, so
 * the plugin meets it from its start. Both events must then stand in a regular file at that path,
 * with the link's target unchanged and a single warning logged.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.DesktopServices.Tests;

/// <summary>Whatever stands at the event log's name, lines go to a plain file of the data folder's own, never through it.</summary>
public class EventLogPathTests
{
    public enum Planted { LinkToAFile, Folder, Pipe }

    [Theory]
    [InlineData(Planted.LinkToAFile)]
    [InlineData(Planted.Folder)]
    [InlineData(Planted.Pipe)]
    public void WhatStandsAtTheEventLogIsSetAsideAndNamedNeverWrittenThrough(Planted planted)
    {
        // On other systems the test returns here and counts as passed; mkfifo is a Unix command.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "loopstage-events-" + Guid.NewGuid().ToString("N"));
        var outside = Path.Combine(Path.GetTempPath(), "loopstage-outside-" + Guid.NewGuid().ToString("N"));
        var events = Path.Combine(dir, "analytics", "events.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(events)!);
        File.WriteAllText(outside, "someone else's file\n");
        try
        {
            switch (planted)
            {
                case Planted.LinkToAFile: File.CreateSymbolicLink(events, outside); break;
                // The inner folder makes this one non-empty, so a plain, non-recursive delete
                // could not clear it away.
                case Planted.Folder: Directory.CreateDirectory(Path.Combine(events, "inner")); break;
                // Opening a pipe for writing normally blocks until someone reads from it, so
                // writing to it directly could hang.
                case Planted.Pipe: using (var p = System.Diagnostics.Process.Start("mkfifo", [events])) p.WaitForExit(); break;
            }
            using var f = new PluginFixture(dataDir: dir);
            var analytics = f.Service("getAnalytics");
            analytics.Call("logEvent", "firebase", "one", "{}");
            analytics.Call("logEvent", "firebase", "two", "{}");

            Assert.Equal("someone else's file\n", File.ReadAllText(outside));
            Assert.Equal(SafeFile.FileType.Regular, SafeFile.TypeAt(events));
            // One line per event, so neither was lost while the obstacle was moved aside.
            Assert.Equal(2, File.ReadAllLines(events).Length);
            List<string> warnings;
            lock (f.LogLines) warnings = f.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
            // One warning, naming the file that was in the way: not a claim that the data folder cannot be written.
            var warning = Assert.Single(warnings);
            Assert.Contains(events, warning, StringComparison.Ordinal);
            Assert.DoesNotContain("not writable", warning, StringComparison.Ordinal);
        }
        finally
        {
            // The fixture is declared inside the try block, so it has been disposed by the time
            // its folder is deleted.
            File.Delete(outside);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
