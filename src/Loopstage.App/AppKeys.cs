using System.Reflection;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.App;

/// <summary>
/// Keys every screen shares, like a phone's back button: Escape leaves a stage for the start scene, and on the
/// start scene it quits. Lives on a persistent object, so both hosts and scripts ("key Escape") get it.
/// </summary>
public sealed class AppKeys : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown("Escape")) return;
        var scene = GameEngine.Scenes.ActiveScene;
        if (scene == null || scene.BuildIndex == 0)
        {
            Application.Quit(0);
            return;
        }
        GoHome();
    }

    /// <summary>Back to the start scene through the loading overlay when the game has one, else directly.</summary>
    public static void GoHome()
    {
        if (TryShowLoading()) return;
        GameEngine.Scenes.Load(0);
    }

    // Looked up by name so the shell also runs on a game layer without the loading overlay.
    private static bool TryShowLoading()
    {
        var type = Type.GetType("Loopstage.Game.Modes.Loading, Loopstage.Game");
        if (type == null) return false;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        var instance = type.GetProperty("Instance", flags)?.GetValue(null) ?? type.GetField("Instance", flags)?.GetValue(null);
        if (instance is Component { IsDestroyed: true } || instance == null) return false;
        var method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == "ShowLoading" && m.GetParameters().Length == 4 && m.GetParameters()[0].ParameterType == typeof(int));
        if (method == null) return false;
        try
        {
            var ps = method.GetParameters();
            object?[] values = [0, 0, 1, 1];
            var args = ps.Select((p, i) => Convert.ChangeType(values[i], p.ParameterType, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            method.Invoke(instance, args);
            return true;
        }
        catch (Exception ex) when (ex is TargetInvocationException or InvalidCastException or ArgumentException)
        {
            Log.Exception(ex.InnerException ?? ex);
            return false;
        }
    }
}
