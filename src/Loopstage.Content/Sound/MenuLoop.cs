using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Shell;

namespace Loopstage.Content.Sound;

/// <summary>
/// The menu and loading-screen music: one 8.3 s bar of a soft song of its own (bass, chords, bell line, arpeggio
/// and hats) on the stages' grid, levelled to about -23 LUFS so it sits well under a stage's band.
/// </summary>
public static class MenuLoop
{
    public const double TargetLufs = -23.0;
    private const float PeakCap = 0.5f;
    private static readonly int[] Parts = [11, 12, 13, 15, 3];

    /// <summary>The menu's song: G major, a gentle half-time groove, bright bells and little grit.</summary>
    public static readonly StyleDefinition Song = new()
    {
        Key = "MENU", Root = 55, Scale = Scales.Major, Progression = [0, 5, 3, 4], // G Em C D
        Swing = 0.06, Feel = Feel.HalfTime,
        Palette = new Palette { Bass = Wave.Triangle, Lead = Wave.Triangle, Pluck = Wave.Triangle, Brightness = 0.9f, Detune = 7f, Grit = 0.1f, Echo = 0.35f, BellRatio = 3.5f, Attack = 1.5f },
    };

    private static Task<AudioClip>? _clip;

    /// <summary>The loop, rendered once per process on a worker.</summary>
    public static Task<AudioClip> Clip => _clip ??= Task.Run(Render);

    public static AudioClip Render()
    {
        var frames = Song.BarFrames;
        var sum = new float[frames * 2];
        foreach (var part in Parts)
        {
            var d = VoiceRenderer.RenderData(Song, part, 1);
            for (var i = 0; i < sum.Length; i++) sum[i] += d[i];
        }
        var lufs = Loudness.Integrated(sum);
        var gain = (float)Math.Pow(10, (TargetLufs - lufs) / 20);
        var peak = 0f;
        foreach (var x in sum) peak = Math.Max(peak, Math.Abs(x));
        if (peak * gain > PeakCap) gain = PeakCap / peak;
        for (var i = 0; i < sum.Length; i++) sum[i] *= gain;
        Log.Info($"Menu music: {Parts.Length} parts, {Loudness.Integrated(sum):0.0} LUFS.");
        return ClipEncoder.ToClip("MenuLoop", sum);
    }

    /// <summary>The persistent "MusicBackground" object, made once; later start scenes find it.</summary>
    public static void Ensure()
    {
        if (MenuMusic.Instance is { IsDestroyed: false }) return;
        var o = new SceneObject(MenuMusic.ObjectName);
        o.AddComponent<AudioSource>();
        var music = o.AddComponent<MenuMusic>();
        music.render = () => Clip;
        music.waitForLoop = SoundLibrary.AllRecordingsFirst;
    }
}
