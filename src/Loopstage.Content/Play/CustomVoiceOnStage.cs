using Loopstage.Content.Scenes;
using Loopstage.Engine.Objects;

namespace Loopstage.Content.Play;

/// <summary>Sits on a custom stage character: holds its voice while it is on stage and lets it go when it leaves.</summary>
public sealed class CustomVoiceOnStage : Component
{
    public CustomCharacterResources? resources;
    public int id;
    private bool _holding;

    protected override void OnEnable()
    {
        if (resources == null || _holding) return;
        _holding = true;
        resources.Attach(SceneObject, id);
    }

    protected override void OnDisable()
    {
        if (resources == null || !_holding) return;
        _holding = false;
        resources.Detach(SceneObject, id);
    }
}
