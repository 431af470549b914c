using Loopstage.Engine.Logging;
using Loopstage.Engine.Store;

namespace Loopstage.App;

/// <summary>
/// One copy of the game per data folder: the lock file is held open exclusively (an advisory lock the
/// system drops when the process ends, however it ends), so two copies never write the same caches.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "loopstage.lock";
    private readonly FileStream? _stream;

    private InstanceLock(FileStream? stream) => _stream = stream;

    /// <summary>The held lock, or null when another copy holds it (or, with <paramref name="problem"/> set, when nothing can be locked at its path).</summary>
    public static InstanceLock? TryAcquire(string dataDir) => TryAcquire(dataDir, out _);

    /// <param name="problem">Set when something other than a lock file of ours stands at the path (a folder, a
    /// file this user cannot open): no lock could be taken, so the start must not go on as if it held one.</param>
    public static InstanceLock? TryAcquire(string dataDir, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataDir, FileName);
        switch (SafeFile.TypeAt(path))
        {
            case null or SafeFile.FileType.Regular: break;
            case var other:
                problem = $"the lock '{path}' is {SafeFile.Describe(other.Value)}, not a lock file; remove it to start";
                return null;
        }
        try
        {
            var o = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) o.UnixCreateMode = SafeFile.PrivateFile;
            return new InstanceLock(new FileStream(path, o));
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && File.Exists(path))
        {
            // A lock file that this user cannot open (another user's): whether a copy holds it cannot be known.
            try { return new InstanceLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)); }
            catch (IOException) when (IsHeld(path)) { return null; }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                problem = $"the lock '{path}' cannot be opened ({inner.Message}); remove it to start";
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: a copy there cannot write anything, so there is nothing to fight over.
            Log.Info($"No instance lock in '{dataDir}' ({ex.Message}); going on without one.");
            return new InstanceLock(null);
        }
    }

    private static bool IsHeld(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)) { }
            return false;
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or FileNotFoundException or DirectoryNotFoundException) { return false; }
        catch (IOException) { return true; }
    }

    public void Dispose() => _stream?.Dispose();
}
