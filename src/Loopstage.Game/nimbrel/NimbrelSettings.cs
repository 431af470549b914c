using Loopstage.Engine;

namespace Nimbrel;

/// <summary>Where the services plug-in lives and whether this platform has it.</summary>
public static class NimbrelSettings
{
    private static bool? _hasNativePlugin;

    static NimbrelSettings() => NimbrelState.EnsureRegistered();

    /// <summary>Class the entry object of the native plug-in is created from.</summary>
    public static string EntryClassName { get; set; } = "com.loopstage.nimbrel.NimbrelPlugin";

    /// <summary>
    /// Whether the native plug-in exists here. Android and our desktop build carry it; on other platforms
    /// the services run without native objects. Setting it overrides the platform's answer; null restores it.
    /// </summary>
    public static bool HasNativePlugin
    {
        get => _hasNativePlugin ?? Application.Platform is "Android" or "Desktop";
        set => _hasNativePlugin = value;
    }

    public static void ResetHasNativePlugin() => _hasNativePlugin = null;

    internal static void Reset()
    {
        EntryClassName = "com.loopstage.nimbrel.NimbrelPlugin";
        _hasNativePlugin = null;
    }
}
