/*
 * Plays the button click through one instance that Awake publishes in a static property and keeps
 * across scene loads. A copy waking on another object destroys that object instead, and PlayClick
 * stays silent until Awake has found an audio source.
 */
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Objects;

namespace Loopstage.Game.Stage;

/// <summary>The app-wide button click, on one object that outlives every scene.</summary>
public sealed class SoundFxController : Component
{
    static SoundFxController() => GameEngine.OnReset(() => Instance = null);

    public static SoundFxController? Instance { get; private set; }
    public AudioClip? clip;
    public AudioSource? audioSource;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance.SceneObject != SceneObject)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        audioSource = GetComponent<AudioSource>();
        if (audioSource != null) audioSource.Bus = AudioBus.Sfx;
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>
    /// A discarded duplicate is destroyed too, so only the published instance may clear the
    /// property.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void PlayClick()
    {
        if (audioSource == null || audioSource.IsDestroyed) return;
        audioSource.PlayOneShot(clip, 0.4f);
    }
}
