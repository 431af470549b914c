/*
 * Hands an audio source one clip after another from a list, wrapping at the end. AssignNextClip
 * gives out the current entry and advances; PeekNextClip finds the same entry but leaves the index
 * alone.
 */
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Stage;

/// <summary>Alternates a voice between its recordings from bar to bar.</summary>
public sealed class AudioClipManager : Component
{
    public List<AudioClip?> audioClips = new();
    public int currentClipIndex;

    /// <summary>
    /// A null clip is logged but keeps its place, so the list has two entries and the alternation
    /// still takes two turns. The index is not reset here; ResetClipState does that.
    /// </summary>
    public void InitializeClips(AudioClip? clip1, AudioClip? clip2)
    {
        audioClips = new List<AudioClip?>(2) { clip1, clip2 };
        if (clip1 == null) Log.Warning("AudioClipManager: clip1 bị null, audioClips[0] không được gán.");
        if (clip2 == null) Log.Warning("AudioClipManager: clip2 bị null, audioClips[1] không được gán.");
        if (clip1 == null && clip2 == null)
            Log.Warning("AudioClipManager: Cả clip1 và clip2 đều bị null. Không có AudioClip nào được khởi tạo.");
    }

    public void AssignNextClip(AudioSource source)
    {
        if (audioClips == null || audioClips.Count == 0)
        {
            Log.Warning("AudioClipManager: Không có clip nào trong danh sách để phát.");
            return;
        }
        // Both fields are public, so the index may no longer fit the list; it then starts over at
        // 0.
        if (currentClipIndex < 0 || currentClipIndex >= audioClips.Count) currentClipIndex = 0;
        source.Clip = audioClips[currentClipIndex];
        // With two clips the index runs 0, 1, 0, 1.
        currentClipIndex = (currentClipIndex + 1) % audioClips.Count;
    }

    public void ResetClipState() => currentClipIndex = 0;

    /// <summary>The clip the next <see cref="AssignNextClip"/> gives the source, without advancing; the source's own clip when the list is empty.</summary>
    public AudioClip? PeekNextClip(AudioSource source)
    {
        if (audioClips == null || audioClips.Count == 0) return source.Clip;
        var i = currentClipIndex < 0 || currentClipIndex >= audioClips.Count ? 0 : currentClipIndex;
        return audioClips[i];
    }
}
