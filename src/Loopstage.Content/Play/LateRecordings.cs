using Loopstage.Content.Sound;
using Loopstage.Engine.Objects;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Play;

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

    /// <summary>
    /// Gives every voice under <paramref name="root"/> its clips from <paramref name="sound"/> (the dark
    /// switch hands each character its dark recordings this way), matched by the voice number its first
    /// clip is named after. Voices this sound lacks keep theirs. Returns how many voices were given clips.
    /// </summary>
    public static int Assign(SceneObject root, StyleSound sound)
    {
        var given = 0;
        foreach (var m in root.GetComponentsInChildren<AudioClipManager>(includeInactive: true))
        {
            if (m.audioClips.Count == 0 || m.audioClips[0] is not { } first || !int.TryParse(first.Name, out var id)) continue;
            // A character that borrowed another's voice (the dark character) takes its own where the sound has one.
            if (OwnNumber(m.SceneObject.Name) is { } own && own != id && sound.Voice(own, 1) != null) id = own;
            var clip1 = sound.Voice(id, 1);
            if (clip1 == null) continue;
            m.InitializeClips(clip1, sound.Voice(id, 2));
            given++;
        }
        Attach(root, sound);
        return given;
    }

    private static int? OwnNumber(string name) =>
        name.StartsWith("Character ", StringComparison.Ordinal) && int.TryParse(name.AsSpan("Character ".Length), out var n) ? n : null;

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
