using Loopstage.Engine.Objects;

namespace Loopstage.Content.Play;

/// <summary>Runs its action once, as soon as the scene's first frame is on screen.</summary>
internal sealed class AfterFirstFrame : Component
{
    public Action? action;
    private int _updates;

    protected override void Update()
    {
        // The first update runs before the first frame is drawn, the second after it is on screen.
        if (++_updates < 2) return;
        action?.Invoke();
        Enabled = false;
    }
}
