using Loopstage.Engine;
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;
using Loopstage.Content.Scenes;

namespace Loopstage.Content.Play;

/// <summary>
/// The window's first start: the loading screen is up on the first frame, and the menu is built under it on
/// the frame after. The screen cannot lift before the menu is complete: only the menu asks it to.
/// </summary>
internal sealed class StagedMenu : Component
{
    private int _updates;

    // Woken after the overlay (made before this), whose wake hides it: cover the scene from here.
    protected override void Start() => Loading.Instance?.ShowLoading();

    protected override void Update()
    {
        // The first update runs before the first frame is drawn, the second after it is on screen.
        if (++_updates < 2) return;
        Enabled = false;
        // Built like a scene: every object wakes once the whole menu stands, in the order a scene load wakes it.
        using (GameEngine.Objects.DeferWake()) StartScene.BuildMenu(null);
        SceneObject.Destroy(SceneObject);
    }
}
