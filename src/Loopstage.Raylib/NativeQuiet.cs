using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Loopstage.Engine.Logging;
using Raylib_cs;

namespace Loopstage.Raylib;

/// <summary>
/// Keeps native chatter off the console: raylib's own trace lines go to the log file, and what native code
/// prints straight to stderr during a call (ALSA's "cannot find card" errors while the audio device opens)
/// is captured and logged instead.
/// </summary>
internal static unsafe class NativeQuiet
{
    private static readonly object Gate = new();
    private static bool _installed;

    /// <summary>Routes raylib's trace log into the game's log: its errors as warnings, the rest as info.</summary>
    public static void RouteRaylibLog()
    {
        // Called from the window's thread and the sound card's worker alike.
        lock (Gate)
        {
            if (_installed) return;
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Info);
            Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
            _installed = true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Format(text, args);
            if (level >= (int)TraceLogLevel.Error) Log.Warning("raylib: " + message);
            else Log.Info("raylib: " + message);
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }

    /// <summary>
    /// The trace line's text. On Linux the C library's vsnprintf is called directly: the first line comes from
    /// the window opening, and the binding's own formatter first probes for the library and builds its call,
    /// which held the window back by milliseconds.
    /// </summary>
    private static string Format(sbyte* text, sbyte* args)
    {
        var vsnprintf = Vsnprintf();
        if (vsnprintf == -1) return Logging.GetLogMessage((nint)text, (nint)args);
        const int Max = 1024;
        var buffer = stackalloc byte[Max];
        var n = ((delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)vsnprintf)(buffer, Max, text, args);
        if (n < 0) return "";
        return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, Max - 1));
    }

    /// <summary>vsnprintf's address; 0 before it is looked up, -1 where it is not to be had.</summary>
    private static nint _vsnprintf;
    // Not the routing's lock: the window's thread takes that as it starts, while the lookup may still be running.
    private static readonly object LookUpGate = new();

    private static nint Vsnprintf()
    {
        if (Volatile.Read(ref _vsnprintf) is var known and not 0) return known;
        lock (LookUpGate)
        {
            if (_vsnprintf == 0)
                _vsnprintf = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "vsnprintf", out var f) ? f : -1;
            return _vsnprintf;
        }
    }

    /// <summary>
    /// Makes the formatting ready: vsnprintf looked up, and the UTF-8 decoding of its text run once (its first call
    /// sets up the vectorised decoder). The window's thread formats its first line right as it starts
    /// opening; the thread that started it calls this meanwhile, so the window waits on little of it.
    /// </summary>
    public static void PrepareFormat()
    {
        Vsnprintf();
        var probe = "raylib"u8;
        fixed (byte* p = probe) _ = Marshal.PtrToStringUTF8((nint)p, probe.Length);
    }

    /// <summary>
    /// Runs the action with the process's stderr pointed at a temporary file, then logs what native code wrote
    /// there. Linux only; elsewhere the action just runs.
    /// </summary>
    public static void CaptureNativeStderr(string what, Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        // The console streams take their own copy of the descriptor when first opened: opened while it points at
        // the capture, they would write every later line there. Opened now, they keep the real one.
        _ = Console.Error;
        _ = Console.Out;
        string? path = null;
        int saved = -1, file = -1;
        try
        {
            // In memory where the system allows: nothing is written outside the data folder.
            try { file = memfd_create("loopstage-stderr", 1 /* MFD_CLOEXEC */); }
            catch (EntryPointNotFoundException) { file = -1; }
            if (file < 0)
            {
                path = Path.Combine(Path.GetTempPath(), $"loopstage-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
                file = open(path, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW, 384 /* 0600 */);
            }
            saved = file >= 0 ? dup(2) : -1;
            if (saved < 0 || dup2(file, 2) < 0)
            {
                if (saved >= 0) { close(saved); saved = -1; }
                action();
                return;
            }
            try { action(); }
            finally
            {
                dup2(saved, 2);
            }
        }
        catch (DllNotFoundException) { action(); }
        catch (EntryPointNotFoundException) { action(); }
        finally
        {
            if (saved >= 0) close(saved);
            if (path == null && file >= 0) ForwardFromMemory(what, file);
            if (file >= 0) close(file);
            if (path != null) ForwardAndDelete(what, path);
        }
    }

    private static void ForwardFromMemory(string what, int fd)
    {
        if (lseek(fd, 0, 0 /* SEEK_SET */) < 0) return;
        var bytes = new List<byte>();
        var buffer = new byte[8192];
        int n;
        while (bytes.Count < (1 << 20) && (n = read(fd, buffer, buffer.Length)) > 0) bytes.AddRange(buffer.AsSpan(0, n));
        var lines = System.Text.Encoding.UTF8.GetString(bytes.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length > 0)
            Log.Info($"{what}: native messages ({lines.Length} lines):{Environment.NewLine}{string.Join(Environment.NewLine, lines)}");
    }

    private static void ForwardAndDelete(string what, string path)
    {
        try
        {
            if (!File.Exists(path)) return;
            var lines = File.ReadAllLines(path);
            if (lines.Length > 0)
                Log.Info($"{what}: native messages ({lines.Length} lines):{Environment.NewLine}{string.Join(Environment.NewLine, lines)}");
        }
        catch (IOException) { }
        finally
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private const int O_WRONLY = 1, O_CREAT = 64, O_EXCL = 128;
    private static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    [DllImport("libc", SetLastError = true)] private static extern int memfd_create([MarshalAs(UnmanagedType.LPUTF8Str)] string name, uint flags);
    [DllImport("libc", SetLastError = true)] private static extern long lseek(int fd, long offset, int whence);
    [DllImport("libc", SetLastError = true)] private static extern int read(int fd, byte[] buffer, int count);

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags, int mode);
}
