using Loopstage.Engine.Objects;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Sound;

/// <summary>
/// Swaps each voice's second recording in once it has rendered in the background. Until then the voice
/// alternates its first recording with itself, so it never drops out on the other bar.
/// </summary>
public sealed class LateRecordings : Component
{
    private StyleSound? _sound;

    /// <summary>Watches every clip manager under <paramref name="root"/> that plays <paramref name="sound"/>.</summary>
    public static void Attach(SceneObject root, StyleSound sound)
    {
        if (sound.IsComplete) return;
        root.AddComponent<LateRecordings>()._sound = sound;
    }

    protected override void Update()
    {
        if (_sound is not { IsComplete: true } sound) return;
        foreach (var m in SceneObject.GetComponentsInChildren<AudioClipManager>(includeInactive: true))
        {
            if (m.audioClips.Count != 2 || m.audioClips[0] is not { } first || !ReferenceEquals(m.audioClips[1], first)) continue;
            if (!int.TryParse(first.Name, out var id) || !ReferenceEquals(sound.Voice(id, 1), first)) continue;
            m.audioClips[1] = sound.Voice(id, 2) ?? first;
        }
        _sound = null;
        Enabled = false;
    }
}
