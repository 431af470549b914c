using System.Runtime.InteropServices;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Sound;

/// <summary>
/// Rendered voices kept on disk, so a later start of the game loads a style in milliseconds instead of
/// synthesising it again. Files are keyed by this build of the synthesiser, written atomically, and
/// anything that does not read back whole is deleted and rendered anew.
/// </summary>
internal static class SoundDiskCache
{
    private const uint Magic = 0x4356534C; // "LSVC"
    private const int FormatVersion = 1;
    private static readonly string BuildId = typeof(SoundDiskCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private static string PathFor(string folder, StyleDefinition style, int voiceCount)
    {
        var safeKey = string.Concat(style.Key.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));
        return Path.Combine(folder, $"voices-{safeKey}-{(style.IsDark ? "dark" : "default")}-{voiceCount}-{BuildId[..12]}.bin");
    }

    public static StyleSound? TryLoad(string folder, StyleDefinition style, int voiceCount)
    {
        var path = PathFor(folder, style, voiceCount);
        if (!File.Exists(path)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion || r.ReadString() != BuildId || r.ReadString() != style.Key)
                throw new InvalidDataException("header does not match this build");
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
                if (length < 0 || length % 2 != 0 || length > 48000 * 2 * 60) throw new InvalidDataException("bad clip length");
                var pcm = new short[length];
                r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(pcm.AsSpan()));
                voices[name] = new AudioClip(name, pcm, scale, silent);
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes");
            return new StyleSound { StyleKey = style.Key, BarSeconds = bar, Voices = voices, Dark = style.IsDark };
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Voice cache '{path}' unusable ({ex.Message}); rendering again.");
            try { File.Delete(path); } catch (IOException) { }
            return null;
        }
    }

    public static void Save(string folder, StyleDefinition style, int voiceCount, StyleSound sound)
    {
        var path = PathFor(folder, style, voiceCount);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(fs))
            {
                w.Write(Magic);
                w.Write(FormatVersion);
                w.Write(BuildId);
                w.Write(style.Key);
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
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Voice cache '{path}' could not be written: {ex.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }
}
