using System.Runtime.InteropServices;

namespace Loopstage.App;

/// <summary>
/// The C heap under the managed one (the GL driver's textures, raylib, HarfBuzz, SkiaSharp) on glibc. Left alone it
/// gives each of the game's threads an arena of its own and keeps what they free: the software GL driver's texture
/// copies, freed as screens change, stayed in the process as tens of megabytes of working set.
/// </summary>
internal static class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX
    private static Timer? _trim;

    /// <summary>Two arenas for all threads, and what is freed handed back to the system every few seconds.</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(ArenaMax, 2);
            // On a worker: a trim walks the heap, which would take a frame's time on the frame thread.
            _trim = new Timer(_ => Trim(), null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own ways.
        }
    }

    private static void Trim()
    {
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _trim?.Dispose(); }
    }

    [DllImport("libc")] private static extern int mallopt(int param, int value);
    [DllImport("libc")] private static extern int malloc_trim(nuint pad);
}
