using Loopstage.Engine.Audio;

namespace Loopstage.Game.Merge;

/// <summary>A named clip of the merge scene's sound lists.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;

    public Sound() { }
    public Sound(string name, AudioClip? clip) { this.name = name; this.clip = clip; }
}
