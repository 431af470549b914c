/*
 * Plays the clicker's one-shot effects through a single source, reached through Instance, which is
 * null until Awake runs and again after destruction or an engine reset.
 */
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Clicker;

/// <summary>The clicker's small effects player: level-ups and the bonus coin.</summary>
public sealed class IC_SoundManager : Component
{
    static IC_SoundManager() => GameEngine.OnReset(() => Instance = null);

    public static IC_SoundManager? Instance { get; private set; }

    public AudioSource? fxAudioSource;
    public AudioClip? levelUpSound, coinClickSound;

    protected override void Awake()
    {
        // Keeps the first live player and destroys a later one's object.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void PlaySoundFX(AudioClip? clip)
    {
        // An unassigned clip or source means silence, so callers need no checks.
        if (clip != null && fxAudioSource != null) fxAudioSource.PlayOneShot(clip);
    }

    public void PlayLevelUpSound() => PlaySoundFX(levelUpSound);
    public void PlayCoinClickSound() => PlaySoundFX(coinClickSound);
}
