using Loopstage.Engine.Audio;

namespace Loopstage.Content.Sound;

/// <summary>Every recording one style's stage needs, rendered in one key, progression and tempo.</summary>
public sealed class StyleSound
{
    public required string StyleKey { get; init; }
    /// <summary>Bar length in seconds (8.3 by default).</summary>
    public required double BarSeconds { get; init; }
    /// <summary>Voice clips by name: "n" is recording 1 of voice n, "n_2" recording 2.</summary>
    public required IReadOnlyDictionary<string, AudioClip> Voices { get; init; }

    public AudioClip? Voice(int id, int recording) =>
        Voices.TryGetValue(recording == 2 ? $"{id}_2" : $"{id}", out var c) ? c : null;
}

/// <summary>Renders and caches style sound.</summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, StyleSound> Cache = new();
    private static readonly object Gate = new();
    private static AudioClip? _click;

    public static StyleSound Get(string styleKey, int voiceCount = 19)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(styleKey, out var s)) Cache[styleKey] = s = Placeholder(styleKey, voiceCount);
            return s;
        }
    }

    /// <summary>The app-wide button click.</summary>
    public static AudioClip Click => _click ??= Blip("click", 1200, 0.04, 0.3f);

    public static void ClearCache() { lock (Gate) Cache.Clear(); }

    // Short blips until the synthesiser lands.
    private static StyleSound Placeholder(string key, int count)
    {
        var voices = new Dictionary<string, AudioClip>();
        for (var i = 1; i <= count; i++)
        {
            voices[$"{i}"] = Blip($"{i}", 110 * (1 + i % 8), 0.2, 0.05f);
            voices[$"{i}_2"] = Blip($"{i}_2", 110 * (1 + i % 8) * 1.5, 0.2, 0.05f);
        }
        return new StyleSound { StyleKey = key, BarSeconds = 8.3, Voices = voices };
    }

    private static AudioClip Blip(string name, double hz, double seconds, float amp)
    {
        var n = (int)(seconds * AudioClip.SampleRate);
        var d = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            var env = 1 - i / (double)n;
            var v = (float)(Math.Sin(2 * Math.PI * hz * i / AudioClip.SampleRate) * env * amp);
            d[i * 2] = v; d[i * 2 + 1] = v;
        }
        return new AudioClip(name, d);
    }
}
