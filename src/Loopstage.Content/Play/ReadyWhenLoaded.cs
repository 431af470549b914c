/*
 * Keeps the heading on while at least one headed object is active, and the marker on while no live
 * loading screen is loading.
 */
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;

namespace Loopstage.Content.Play;

/// <summary>Switches its marker on while no loading screen covers the scene.</summary>
internal sealed class ReadyWhenLoaded : Component
{
    public SceneObject? marker;
    public SceneObject? heading;
    public SceneObject[] headed = [];

    protected override void Update()
    {
        if (heading != null)
        {
            var any = headed.Any(b => b.ActiveSelf);
            if (heading.ActiveSelf != any) heading.SetActive(any);
        }
        var covered = Loading.Instance is { IsDestroyed: false, isLoading: true };
        // Equal values mean the marker is wrong: on while covered, or off while clear.
        if (marker != null && marker.ActiveSelf == covered) marker.SetActive(!covered);
    }
}
