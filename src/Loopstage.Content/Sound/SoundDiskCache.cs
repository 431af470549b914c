using System.Runtime.InteropServices;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Store;

namespace Loopstage.Content.Sound;

/// <summary>Rendered voices kept on disk, so a later start loads a style in milliseconds instead of synthesising it again.</summary>
internal static class SoundDiskCache
{
    private const uint Magic = 0x4356534C; // "LSVC"

    private static string PathFor(string folder, StyleDefinition style, int voiceCount) =>
        CacheFile.PathFor(folder, "voices", style.Key, $"-{(style.IsDark ? "dark" : "default")}-{voiceCount}");

    public static StyleSound? TryLoad(string folder, StyleDefinition style, int voiceCount) =>
        CacheFile.Read(PathFor(folder, style, voiceCount), Magic, style.Key, "Voice", r =>
        {
            var bar = r.ReadDouble();
            var count = r.ReadInt32();
            if (count != voiceCount * 2) throw new InvalidDataException("wrong clip count");
            var voices = new Dictionary<string, AudioClip>(count);
            for (var i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var scale = r.ReadSingle();
                var silent = r.ReadBoolean();
                var length = r.ReadInt32();
                if (length < 0 || length % 2 != 0 || length > AudioClip.SampleRate * 2 * 60) throw new InvalidDataException("bad clip length");
                var pcm = new short[length];
                r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(pcm.AsSpan()));
                voices[name] = new AudioClip(name, pcm, scale, silent);
            }
            return new StyleSound { StyleKey = style.Key, BarSeconds = bar, Voices = voices, Dark = style.IsDark };
        });

    /// <summary>Saves on a worker; the game's exit waits briefly for it.</summary>
    public static void SaveInBackground(string folder, StyleDefinition style, int voiceCount, StyleSound sound) =>
        AtomicFile.RunInBackground(() => Save(folder, style, voiceCount, sound));

    public static void Save(string folder, StyleDefinition style, int voiceCount, StyleSound sound) =>
        CacheFile.Write(PathFor(folder, style, voiceCount), Magic, style.Key, "Voice", sound.Voices.Values.Sum(c => 2L * c.Pcm.Length), w =>
        {
            w.Write(sound.BarSeconds);
            w.Write(sound.Voices.Count);
            foreach (var c in sound.Voices.Values)
            {
                w.Write(c.Name);
                w.Write(c.PcmScale);
                w.Write(c.StartsSilent);
                w.Write(c.Pcm.Length);
                w.Write(MemoryMarshal.AsBytes(c.Pcm.AsSpan()));
            }
        });
}
