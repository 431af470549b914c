using Loopstage.Engine.Logging;

namespace Loopstage.Engine.Assets;

/// <summary>
/// A loaded bundle: a folder of data files unpacked from a checked archive, with the scene paths it carries.
/// Bundles hold data only; nothing in them is ever run.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> Loaded = new();
    private readonly string[] _scenePaths;

    static AssetBundle() => GameEngine.OnReset(() => { lock (Loaded) Loaded.Clear(); Check = null; });

    /// <summary>
    /// Checks a delivered bundle's data before it is handed out (content installs it): why the bundle is refused,
    /// or null. A refused bundle is unloaded, and its delivery drops what it kept of it.
    /// </summary>
    public static Func<AssetBundle, string?>? Check { get; set; }

    /// <summary>Runs <see cref="Check"/>; a check that throws refuses the bundle too.</summary>
    public static string? Refusal(AssetBundle bundle)
    {
        if (Check is not { } check) return null;
        try { return check(bundle); }
        catch (Exception ex) { return "its data could not be checked: " + ex.Message; }
    }

    public AssetBundle(string name, string folder, IEnumerable<string> scenePaths)
    {
        Name = name;
        Folder = folder;
        _scenePaths = scenePaths.ToArray();
        lock (Loaded) Loaded.Add(this);
    }

    public string Name { get; }
    /// <summary>The unpacked files of the bundle.</summary>
    public string Folder { get; }
    public bool IsUnloaded { get; private set; }

    public string[] GetAllScenePaths() => (string[])_scenePaths.Clone();

    /// <summary>The largest file of a bundle read as text.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>The text of one file of the bundle, or null when it is missing, escapes the bundle or is not a plain file of a bounded size.</summary>
    public string? ReadText(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Folder, relativePath));
        var root = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return null;
        try { return Store.SafeFile.ReadAllText(full, MaxFileBytes, followLink: false); }
        catch (IOException ex) { Log.Warning($"Bundle '{Name}': cannot read {relativePath}: {ex.Message}"); return null; }
    }

    public void Unload(bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects;
        IsUnloaded = true;
        lock (Loaded) Loaded.Remove(this);
    }

    /// <summary>The loaded bundle that lists this scene path, if any.</summary>
    public static AssetBundle? WithScene(string scenePath)
    {
        lock (Loaded)
            return Loaded.LastOrDefault(b => Array.IndexOf(b._scenePaths, scenePath) >= 0);
    }

    public static IReadOnlyList<AssetBundle> AllLoaded() { lock (Loaded) return Loaded.ToArray(); }
}
