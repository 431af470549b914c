using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Stage;

/// <summary>
/// Sits on a stage character (before its animation) and hands it its strip when it first comes on stage:
/// the picture and its animation state stay empty until then.
/// </summary>
public sealed class StripOnStage : Component
{
    /// <summary>The style's strips by character id; a strip may be painted only when first asked for.</summary>
    public IReadOnlyDictionary<int, Sprite[]>? strips;
    public int id;
    public AnimationState? state;
    /// <summary>What the picture shows until the strip is in (the empty slot, of the same size).</summary>
    public Sprite? placeholder;

    /// <summary>Told the id when the singer comes on, after its strip is in (the black strip may be wanted too).</summary>
    public Action<int>? arrived;

    protected override void OnEnable()
    {
        if (strips == null || state == null) return;
        // Several slots share one state: the first to come on stage fills it for all.
        if (state.frames.Count == 0) state.frames.AddRange(strips[id]);
        var image = GetComponent<Image>();
        if (image != null && state.frames.Count > 0 && (image.Sprite == null || ReferenceEquals(image.Sprite, placeholder)))
            image.Sprite = state.frames[0];
        arrived?.Invoke(id);
    }
}
