using Loopstage.Content.Scenes;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Play;

/// <summary>
/// Sits on a custom stage character (before its animation): gives it its strip when it comes on stage and lets
/// the strip go when it leaves (the pictures are taken off, to be filled again on its next visit).
/// </summary>
public sealed class CustomStripOnStage : Component
{
    public CustomCharacterResources? resources;
    public int id;
    public (AnimationState Default, AnimationState Black) states;
    private bool _holding;

    protected override void OnEnable()
    {
        if (resources == null || states.Default == null || _holding) return;
        _holding = true;
        var strip = resources.AcquireStrip(id);
        // The copies of a pick in the nine slots share their states: the first on stage fills them for all.
        if (states.Default.frames.Count == 0) states.Default.frames.AddRange(strip);
        if (states.Black.frames.Count == 0) states.Black.frames.AddRange(strip);
        var image = GetComponent<Image>();
        if (image != null && states.Default.frames.Count > 0 && (image.Sprite == null || !states.Default.frames.Contains(image.Sprite)))
            image.Sprite = states.Default.frames[0];
    }

    protected override void OnDisable()
    {
        if (resources == null || !_holding) return;
        _holding = false;
        resources.ReleaseStrip(id);
    }
}
