using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Art;

/// <summary>
/// A style's painted pictures kept on disk, so a later start of the game loads them instead of painting
/// again. Keyed by this build of the painter, written atomically; a file that does not read back whole is
/// deleted and the style painted anew.
/// </summary>
internal static class ArtDiskCache
{
    private const uint Magic = 0x5441534C; // "LSAT"
    private const int FormatVersion = 1;
    private static readonly string BuildId = typeof(ArtDiskCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private static string PathFor(string folder, string key) =>
        Path.Combine(folder, $"art-{string.Concat(key.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'))}-{BuildId[..12]}.bin");

    public static StyleArt? TryLoad(string folder, string key)
    {
        var path = PathFor(folder, key);
        if (!File.Exists(path)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion || r.ReadString() != BuildId || r.ReadString() != key)
                throw new InvalidDataException("header does not match this build");
            var textures = new Texture2D[r.ReadInt32()];
            for (var i = 0; i < textures.Length; i++)
            {
                var name = r.ReadString();
                int w = r.ReadInt32(), h = r.ReadInt32();
                if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new InvalidDataException("bad texture size");
                var t = new Texture2D(w, h, name);
                r.BaseStream.ReadExactly(t.Pixels);
                textures[i] = t;
            }
            Sprite One()
            {
                var t = r.ReadInt32();
                if ((uint)t >= textures.Length) throw new InvalidDataException("bad texture index");
                return new Sprite(textures[t], r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadString(), r.ReadSingle());
            }
            Sprite[] Many() { var a = new Sprite[r.ReadInt32()]; for (var i = 0; i < a.Length; i++) a[i] = One(); return a; }
            Dictionary<int, Sprite[]> Strips() { var d = new Dictionary<int, Sprite[]>(); for (var n = r.ReadInt32(); n > 0; n--) d[r.ReadInt32()] = Many(); return d; }

            var art = new StyleArt
            {
                StyleKey = key,
                Palette = StylePalette.For(key),
                Background = One(),
                DarkBackground = One(),
                EmptySlot = One(),
                DefaultStrips = Strips(),
                BlackStrips = Strips(),
                Icons = Strips().ToDictionary(kv => kv.Key, kv => kv.Value.Single()),
                RestartFrames = Many(),
                RestartDarkFrames = Many(),
                HomeFrames = Many(),
                HomeDarkFrames = Many(),
            };
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("trailing bytes");
            return art;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"Art cache '{path}' unusable ({ex.Message}); painting again.");
            try { File.Delete(path); } catch (IOException) { }
            return null;
        }
    }

    public static void Save(string folder, StyleArt art)
    {
        var path = PathFor(folder, art.StyleKey);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var singles = new[] { art.Background, art.DarkBackground, art.EmptySlot };
            var lists = new[] { art.RestartFrames, art.RestartDarkFrames, art.HomeFrames, art.HomeDarkFrames };
            var all = singles.Concat(art.DefaultStrips.Values.SelectMany(s => s)).Concat(art.BlackStrips.Values.SelectMany(s => s))
                .Concat(art.Icons.Values).Concat(lists.SelectMany(s => s));
            var index = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
            var textures = new List<Texture2D>();
            foreach (var s in all)
                if (index.TryAdd(s.Texture, textures.Count)) textures.Add(s.Texture);

            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(fs))
            {
                w.Write(Magic); w.Write(FormatVersion); w.Write(BuildId); w.Write(art.StyleKey);
                w.Write(textures.Count);
                foreach (var t in textures) { w.Write(t.Name); w.Write(t.Width); w.Write(t.Height); w.Write(t.Pixels); }
                void One(Sprite s) { w.Write(index[s.Texture]); w.Write(s.X); w.Write(s.Y); w.Write(s.Width); w.Write(s.Height); w.Write(s.Name); w.Write(s.PixelsPerUnit); }
                void Many(IReadOnlyList<Sprite> a) { w.Write(a.Count); foreach (var s in a) One(s); }
                void Strips(IEnumerable<KeyValuePair<int, Sprite[]>> d) { var l = d.ToList(); w.Write(l.Count); foreach (var (id, a) in l) { w.Write(id); Many(a); } }
                foreach (var s in singles) One(s);
                Strips(art.DefaultStrips);
                Strips(art.BlackStrips);
                Strips(art.Icons.Select(kv => KeyValuePair.Create(kv.Key, new[] { kv.Value })));
                foreach (var l in lists) Many(l);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Art cache '{path}' could not be written: {ex.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }
}
