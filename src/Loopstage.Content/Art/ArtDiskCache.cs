using Loopstage.Engine.Gfx;
using Loopstage.Engine.Store;

namespace Loopstage.Content.Art;

/// <summary>
/// A style's painted pictures kept on disk, so a later start of the game loads them instead of painting
/// again. Keyed by this build of the painter, written atomically with a checksum; a file that does not read
/// back whole is moved aside and the style painted anew.
/// </summary>
internal static class ArtDiskCache
{
    private const uint Magic = 0x5441534C; // "LSAT"

    public static StyleArt? TryLoad(string folder, string key) =>
        CacheFile.Read(CacheFile.PathFor(folder, "art", key), Magic, key, "Art", r =>
        {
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

            return new StyleArt
            {
                StyleKey = key,
                Palette = StylePalette.For(key),
                Background = One(),
                DarkBackground = One(),
                EmptySlot = One(),
                DefaultStrips = StylePainter.DefaultStripsOf(key, Strips()),
                BlackStrips = Strips(),
                Icons = Strips().ToDictionary(kv => kv.Key, kv => kv.Value.Single()),
                RestartFrames = Many(),
                RestartDarkFrames = Many(),
                HomeFrames = Many(),
                HomeDarkFrames = Many(),
            };
        });

    /// <summary>Saves on a worker; the game's exit waits briefly for it.</summary>
    public static void SaveInBackground(string folder, StyleArt art) => AtomicFile.RunInBackground(() => Save(folder, art));

    public static void Save(string folder, StyleArt art)
    {
        // Only the strips painted by now: the others cost nothing until a stage shows them.
        var strips = art.DefaultStrips.Painted;
        var singles = new[] { art.Background, art.DarkBackground, art.EmptySlot };
        var lists = new[] { art.RestartFrames, art.RestartDarkFrames, art.HomeFrames, art.HomeDarkFrames };
        var all = singles.Concat(strips.Values.SelectMany(s => s)).Concat(art.BlackStrips.Values.SelectMany(s => s))
            .Concat(art.Icons.Values).Concat(lists.SelectMany(s => s));
        var index = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        var textures = new List<Texture2D>();
        foreach (var s in all)
            if (index.TryAdd(s.Texture, textures.Count)) textures.Add(s.Texture);

        CacheFile.Write(CacheFile.PathFor(folder, "art", art.StyleKey), Magic, art.StyleKey, "Art", textures.Sum(t => (long)t.Pixels.Length), w =>
        {
            w.Write(textures.Count);
            foreach (var t in textures) { w.Write(t.Name); w.Write(t.Width); w.Write(t.Height); w.Write(t.Pixels); }
            void One(Sprite s) { w.Write(index[s.Texture]); w.Write(s.X); w.Write(s.Y); w.Write(s.Width); w.Write(s.Height); w.Write(s.Name); w.Write(s.PixelsPerUnit); }
            void Many(IReadOnlyList<Sprite> a) { w.Write(a.Count); foreach (var s in a) One(s); }
            void Strips(IEnumerable<KeyValuePair<int, Sprite[]>> d) { var l = d.ToList(); w.Write(l.Count); foreach (var (id, a) in l) { w.Write(id); Many(a); } }
            foreach (var s in singles) One(s);
            Strips(strips);
            Strips(art.BlackStrips);
            Strips(art.Icons.Select(kv => KeyValuePair.Create(kv.Key, new[] { kv.Value })));
            foreach (var l in lists) Many(l);
        });
    }
}
