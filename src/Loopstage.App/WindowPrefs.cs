/*
 * Keeps the window's placement as five integers in the preference store and rebuilds it from them;
 * Load gives null when nothing usable is stored, so its caller has to bring a placement of its
 * own.
 */
using Loopstage.Engine.Store;
using Loopstage.Raylib;

namespace Loopstage.App;

/// <summary>The window's size, position and mode, kept in the preferences between runs.</summary>
public static class WindowPrefs
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "WindowFullscreen";

    public static WindowPlacement? Load()
    {
        // Width and height decide whether a placement was saved: without a stored position or
        // mode, the rest falls back to 0, 0 and windowed.
        if (!PreferenceStore.HasKey(WidthKey) || !PreferenceStore.HasKey(HeightKey)) return null;
        var w = PreferenceStore.GetInt(WidthKey, 540);
        var h = PreferenceStore.GetInt(HeightKey, 960);
        if (w < WindowPlacement.MinWidth || h < WindowPlacement.MinHeight) return null;
        return new WindowPlacement(PreferenceStore.GetInt(XKey, 0), PreferenceStore.GetInt(YKey, 0), w, h, PreferenceStore.GetInt(FullscreenKey, 0) == 1);
    }

    public static void Save(WindowPlacement p)
    {
        PreferenceStore.SetInt(XKey, p.X);
        PreferenceStore.SetInt(YKey, p.Y);
        PreferenceStore.SetInt(WidthKey, p.Width);
        PreferenceStore.SetInt(HeightKey, p.Height);
        PreferenceStore.SetInt(FullscreenKey, p.Fullscreen ? 1 : 0);
    }
}
