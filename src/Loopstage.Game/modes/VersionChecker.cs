using Loopstage.Engine.Objects;

namespace Loopstage.Game.Modes;

/// <summary>Hides its objects in the outdated-remote state, checked once when the scene starts.</summary>
public sealed class VersionChecker : Component
{
    public List<SceneObject?> objectsToHide = new();

    protected override void Start() => HideObjects();

    public void HideObjects()
    {
        if (!GlobalDefine.IsVersionOutdated()) return;
        foreach (var o in objectsToHide) o?.SetActive(false);
    }
}
