using System.Globalization;
using System.Runtime.InteropServices;
using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Store;

/// <summary>Why a write did not happen.</summary>
public enum WriteOutcome { Written, Failed, SkippedLowSpace, Cancelled }

/// <summary>
/// The one way stored files are written: a uniquely named temporary file beside the target, flushed to the
/// disk, renamed over the target, then the folder flushed so the rename itself survives a power cut. A reader
/// therefore sees either the old file or the new one, never half of one. A failed write always deletes its
/// temporary file. Writes never throw: they report, log and return an outcome.
/// </summary>
public static class AtomicFile
{
    /// <summary>Every temporary file ends so; anything with it left in a data folder at start is from a killed run.</summary>
    public const string TempSuffix = ".tmp";
    /// <summary>Room left free on the disk beyond the file itself before a cache is written.</summary>
    public const long FreeSpaceMargin = 64L << 20;

    private static readonly object Gate = new();
    private static int _background;
    private static CancellationTokenSource _shutdown = new();
    private static bool _unwritableReported;
    private static bool _fullReported;

    // Created new (never through a link at the name) and readable by the owner alone: a stored file may hold a token.
    private static readonly FileStreamOptions PrivateCreate = MakePrivateCreate();

    private static FileStreamOptions MakePrivateCreate()
    {
        var o = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 << 16 };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = SafeFile.PrivateFile;
        return o;
    }

    /// <summary>Tests swap the file stream to fail at a chosen byte; null uses a plain file.</summary>
    public static Func<string, Stream>? StreamFactory { get; set; }

    /// <summary>Free bytes on the disk that holds a path; tests pretend a nearly full disk.</summary>
    public static Func<string, long>? FreeSpaceProbe { get; set; }

    /// <summary>Cancelled when the game is shutting down; background writes give up at the next block.</summary>
    public static CancellationToken ShutdownToken { get { lock (Gate) return _shutdown.Token; } }

    /// <summary>Background writes running now.</summary>
    public static int RunningBackgroundWrites => Volatile.Read(ref _background);

    /// <summary>Writes a whole file atomically. <paramref name="what"/> names the file in log lines.</summary>
    public static WriteOutcome Write(string path, Action<Stream> write, string what) => Write(path, write, what, new WriteOptions());

    public static WriteOutcome WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string what)
    {
        var copy = bytes.ToArray();
        return Write(path, s => s.Write(copy), what);
    }

    public static WriteOutcome WriteAllText(string path, string text, string what) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text), what);

    public sealed record WriteOptions
    {
        /// <summary>Expected size: checked against the free space (plus <see cref="FreeSpaceMargin"/>) before writing; 0 skips the check.</summary>
        public long ExpectedBytes { get; init; }
        /// <summary>A background write: counted for the exit's wait and stopped by the shutdown.</summary>
        public bool Background { get; init; }
    }

    public static WriteOutcome Write(string path, Action<Stream> write, string what, WriteOptions options)
    {
        var token = CancellationToken.None;
        if (options.Background)
        {
            token = ShutdownToken;
            if (token.IsCancellationRequested) return WriteOutcome.Cancelled;
            Interlocked.Increment(ref _background);
        }
        string? tmp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            if (options.ExpectedBytes > 0)
            {
                var free = FreeBytes(dir);
                if (free >= 0 && free < options.ExpectedBytes + FreeSpaceMargin)
                {
                    Log.Warning(string.Create(CultureInfo.InvariantCulture,
                        $"{what} not written: {free >> 20} MB free on the disk, {(options.ExpectedBytes + FreeSpaceMargin) >> 20} MB needed."));
                    return WriteOutcome.SkippedLowSpace;
                }
            }
            tmp = TempName(full);
            using (var raw = StreamFactory?.Invoke(tmp) ?? new FileStream(tmp, PrivateCreate))
            {
                var stream = options.Background ? new CancellableStream(raw, token) : raw;
                write(stream);
                stream.Flush();
                if (raw is FileStream fs) fs.Flush(flushToDisk: true);
            }
            token.ThrowIfCancellationRequested();
            File.Move(tmp, full, overwrite: true);
            tmp = null;
            SyncFolder(dir);
            return WriteOutcome.Written;
        }
        catch (OperationCanceledException)
        {
            return WriteOutcome.Cancelled;
        }
        catch (Exception ex)
        {
            // The temporary goes first: on a full disk the log line itself may need the room it holds.
            if (tmp != null) TryDelete(tmp);
            tmp = null;
            ReportFailure(path, what, ex);
            return WriteOutcome.Failed;
        }
        finally
        {
            if (tmp != null) TryDelete(tmp);
            if (options.Background) Interlocked.Decrement(ref _background);
        }
    }

    /// <summary>
    /// Runs a background write (a cache) on the thread pool, counted from now: the exit waits for it even when
    /// it has not started yet. After the shutdown it does not run at all.
    /// </summary>
    public static Task RunInBackground(Action work)
    {
        if (ShutdownToken.IsCancellationRequested) return Task.CompletedTask;
        Interlocked.Increment(ref _background);
        return Task.Run(() =>
        {
            try { work(); }
            catch (Exception ex) { Log.Exception("A background write failed", ex); }
            finally { Interlocked.Decrement(ref _background); }
        });
    }

    /// <summary>True when the failure means the folder cannot be written at all (read-only, no permission).</summary>
    public static bool IsUnwritable(Exception ex) =>
        ex is UnauthorizedAccessException ||
        (ex is IOException && (ex.HResult & 0xFFFF) is 30 /* EROFS */ or 13 /* EACCES */ or 1 /* EPERM */);

    /// <summary>True when the failure is a full disk.</summary>
    public static bool IsDiskFull(Exception ex) =>
        ex is IOException && ((ex.HResult & 0xFFFF) is 28 /* ENOSPC */ or 122 /* EDQUOT */ or 0x70 /* ERROR_DISK_FULL */ or 0x27);

    /// <summary>Reports a failed write of any stored file: an unwritable folder is told once per run, other failures each time.</summary>
    public static void ReportWriteFailure(string path, string what, Exception ex) => ReportFailure(path, what, ex);

    private static void ReportFailure(string path, string what, Exception ex)
    {
        if (IsUnwritable(ex))
        {
            bool first;
            lock (Gate) { first = !_unwritableReported; _unwritableReported = true; }
            if (first) Log.Warning($"Progress cannot be saved: the data folder is not writable ({what} '{path}': {ex.Message}). The game goes on without saving.");
            else Log.Info($"{what} not written to '{path}': {ex.Message}");
            return;
        }
        if (IsDiskFull(ex))
        {
            // Every save of a run on a full disk fails alike: the player hears of it once.
            bool first;
            lock (Gate) { first = !_fullReported; _fullReported = true; }
            if (first) Log.Warning($"Progress cannot be saved: the disk is full ({what} could not be written to '{path}': {ex.Message}). The game goes on without saving.");
            else Log.Info($"{what} not written to '{path}': {ex.Message}");
            return;
        }
        Log.Warning($"{what} could not be written to '{path}': {ex.Message}");
    }

    /// <summary>True when the full-disk notice was given in this run.</summary>
    public static bool DiskFullReported { get { lock (Gate) return _fullReported; } }

    /// <summary>At start: finds out whether the data folder can be written, and says so once when it cannot.</summary>
    public static bool CheckWritable(string folder)
    {
        var probe = Path.Combine(folder, $".write-probe.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}{TempSuffix}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(probe);
            if (IsDiskFull(ex)) return true;
            ReportFailure(folder, "Data folder", ex);
            return false;
        }
    }

    /// <summary>Called once at start, with the data folders: deletes temporaries that killed runs left behind.</summary>
    public static int RemoveStaleTemporaries(params string[] folders)
    {
        var removed = 0;
        foreach (var folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var f in Directory.EnumerateFiles(folder, "*" + TempSuffix))
                {
                    if (TryDelete(f)) removed++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Info($"Could not look for stale temporary files in '{folder}': {ex.Message}");
            }
        }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left by an earlier run.");
        return removed;
    }

    /// <summary>
    /// At exit: waits up to <paramref name="timeout"/> for background writes to finish, then cancels the rest
    /// (each deletes its temporary). Returns true when none was left running.
    /// </summary>
    public static bool FinishBackgroundWrites(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (RunningBackgroundWrites > 0 && DateTime.UtcNow < until) Thread.Sleep(10);
        CancellationTokenSource cts;
        lock (Gate) cts = _shutdown;
        cts.Cancel();
        var grace = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        while (RunningBackgroundWrites > 0 && DateTime.UtcNow < grace) Thread.Sleep(5);
        var left = RunningBackgroundWrites;
        if (left > 0) Log.Warning($"{left} cache write(s) still running at exit; their temporary files are removed at the next start.");
        return left == 0;
    }

    /// <summary>A new run in the same process (tests): writes are allowed again and the one-time notices re-arm.</summary>
    public static void ResetForRun()
    {
        lock (Gate)
        {
            if (_shutdown.IsCancellationRequested) _shutdown = new CancellationTokenSource();
            _unwritableReported = false;
            _fullReported = false;
        }
    }

    /// <summary>True when the unwritable-folder notice was given in this run.</summary>
    public static bool UnwritableReported { get { lock (Gate) return _unwritableReported; } }

    private static string TempName(string full) =>
        $"{full}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..8]}{TempSuffix}";

    private static long FreeBytes(string dir)
    {
        try
        {
            if (FreeSpaceProbe is { } probe) return probe(dir);
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private const int ORdOnly = 0, ODirectory = 0x10000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int SysFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int SysClose(int fd);

    /// <summary>Makes a rename durable: on Linux the folder's entry list is flushed too. Best effort.</summary>
    private static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = SysOpen(dir, ORdOnly | ODirectory);
            if (fd < 0) return;
            SysFsync(fd);
            SysClose(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Checks the shutdown at every block, so a long cache write stops promptly at exit.</summary>
    private sealed class CancellableStream(Stream inner, CancellationToken token) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            token.ThrowIfCancellationRequested();
            inner.Write(buffer);
        }
    }
}
