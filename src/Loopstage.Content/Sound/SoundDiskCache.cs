using System.Runtime.InteropServices;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Store;

namespace Loopstage.Content.Sound;

/// <summary>
/// Rendered voices kept on disk, so a later start loads a style in milliseconds instead of synthesising it
/// again. One file per recording: a stage opens on the first recordings, and the second ones are read (or
/// rendered) in the background, as on the first start.
/// </summary>
internal static class SoundDiskCache
{
    private const uint Magic = 0x4356534C; // "LSVC"

    private static string PathFor(string folder, StyleDefinition style, int voiceCount, int recording) =>
        CacheFile.PathFor(folder, "voices", style.Key, $"-{(style.IsDark ? "dark" : "default")}-{voiceCount}-r{recording}");

    /// <summary>Whether both recordings of the style's voices lie in the folder (read or not).</summary>
    public static bool HasBoth(string folder, StyleDefinition style, int voiceCount) =>
        File.Exists(PathFor(folder, style, voiceCount, 1)) && File.Exists(PathFor(folder, style, voiceCount, 2));

    /// <summary>One recording of every voice, in the style's voice order, or null.</summary>
    public static AudioClip[]? TryLoad(string folder, StyleDefinition style, int voiceCount, int recording) =>
        CacheFile.ReadWithBlocks(PathFor(folder, style, voiceCount, recording), Magic, style.Key, "Voice", r =>
        {
            if (r.ReadDouble() != style.BarSeconds) throw new InvalidDataException("another bar length");
            var count = r.ReadInt32();
            if (count != voiceCount) throw new InvalidDataException("wrong clip count");
            var clips = new AudioClip[count];
            for (var i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var scale = r.ReadSingle();
                var silent = r.ReadBoolean();
                var length = r.ReadInt32();
                if (length < 0 || length % 2 != 0 || length > AudioClip.SampleRate * 2 * 60) throw new InvalidDataException("bad clip length");
                // Filled by the block reads; left uncleared, as every sample is written.
                clips[i] = new AudioClip(name, GC.AllocateUninitializedArray<short>(length), scale, silent);
            }
            return new CacheFile.WithBlocks<AudioClip[]>(clips, count, i => MemoryMarshal.AsBytes(clips[i].Pcm.AsSpan()));
        });

    /// <summary>Saves on a worker; the game's exit waits briefly for it.</summary>
    public static void SaveInBackground(string folder, StyleDefinition style, int recording, AudioClip[] clips) =>
        AtomicFile.RunInBackground(() => Save(folder, style, recording, clips));

    public static void Save(string folder, StyleDefinition style, int recording, AudioClip[] clips) =>
        CacheFile.WriteWithBlocks(PathFor(folder, style, clips.Length, recording), Magic, style.Key, "Voice", w =>
        {
            w.Write(style.BarSeconds);
            w.Write(clips.Length);
            foreach (var c in clips)
            {
                w.Write(c.Name);
                w.Write(c.PcmScale);
                w.Write(c.StartsSilent);
                w.Write(c.Pcm.Length);
            }
        }, clips.Length, i => MemoryMarshal.AsBytes(clips[i].Pcm.AsSpan()));
}
