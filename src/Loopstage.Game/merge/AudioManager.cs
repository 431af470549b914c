/*
 * Plays named music and effects through two audio sources, finding each clip by name in its own
 * list. Start sets the source volumes from the preference store before it starts any music, so the
 * first notes already have the right level. Other code, such as the merge board, reaches it
 * through Instance; unknown names or a missing source are logged and skipped.
 */
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;

namespace Loopstage.Game.Merge;

/// <summary>The merge scene's music and effects, with the stored volumes applied at start.</summary>
public sealed class AudioManager : Component
{
    static AudioManager() => GameEngine.OnReset(() => Instance = null);
    public static AudioManager? Instance { get; private set; }

    public List<Sound> musicSounds = new();
    public List<Sound> sfxSound = new();
    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    /// <summary>Music started with the scene (none when empty).</summary>
    public string startMusic = "";

    /// <summary>
    /// The newest manager takes the slot, and OnDestroy clears it only if it still belongs to the
    /// one being destroyed.
    /// </summary>
    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        // On the first run the flag is missing and reads 0, so both volumes are stored as 1 and
        // the flag is set; later runs keep what is stored.
        if (PreferenceStore.GetFloat("firsttime", 0) == 0)
        {
            PreferenceStore.SetFloat("SfxVolume", 1);
            PreferenceStore.SetFloat("MusicVolume", 1);
            PreferenceStore.SetFloat("firsttime", 1);
            PreferenceStore.Save();
        }
        if (musicSource != null) musicSource.Volume = PreferenceStore.GetFloat("MusicVolume", 1);
        if (sfxSource != null) sfxSource.Volume = PreferenceStore.GetFloat("SfxVolume", 1);
        if (startMusic.Length > 0) PlayMusic(startMusic);
    }

    /// <summary>
    /// Exact, case-sensitive match; with duplicate names the first entry wins, and null means not
    /// found.
    /// </summary>
    private static Sound? Lookup(List<Sound> list, string name)
    {
        foreach (var s in list) if (s.name == name) return s;
        return null;
    }

    /// <summary>Loops the named music; it starts on the beat grid so it stays in time with the board's voices.</summary>
    public void PlayMusic(string name)
    {
        var s = Lookup(musicSounds, name);
        if (s == null || musicSource == null) { Log.Info("Sound not found"); return; }
        musicSource.Clip = s.clip;
        musicSource.Loop = true;
        var beat = MergeLoopAudioController.Instance;
        // With a live beat controller the start is put off to the grid sample it gives for the
        // mixer's pending sample; without one, music starts directly.
        if (beat != null && !beat.IsDestroyed) musicSource.PlayAt(beat.NextGridSample(Mixer.Current.PendingSample));
        else musicSource.Play();
    }

    public void PlaySFX(string name)
    {
        var s = Lookup(sfxSound, name);
        if (s == null || sfxSource == null) { Log.Info("Sound not found"); return; }
        // The drop sound is played at a scale of 0.3 and all others at 0.5, so "_pop1" is louder
        // than "_drop" for equal clips.
        sfxSource.PlayOneShot(s.clip, name == "_drop" ? 0.3f : 0.5f);
    }

    /// <summary>
    /// Muting leaves the volume untouched, so a second toggle restores the earlier level.
    /// </summary>
    public void ToggleMusic() { if (musicSource != null) musicSource.Mute = !musicSource.Mute; }
    public void ToggleSfx() { if (sfxSource != null) sfxSource.Mute = !sfxSource.Mute; }
    /// <summary>
    /// Changes the live source only; the stored value that Start reads is not written here.
    /// </summary>
    public void MusicVolume(float volume) { if (musicSource != null) musicSource.Volume = volume; }
    public void SfxVolume(float volume) { if (sfxSource != null) sfxSource.Volume = volume; }
}
