using System.Collections;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Merge;

/// <summary>A short effect removes its own object one second after it starts.</summary>
public sealed class FxDestroy : Component
{
    public float lifeTime = 1f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(lifeTime);
        SceneObject.Destroy(SceneObject);
    }
}
