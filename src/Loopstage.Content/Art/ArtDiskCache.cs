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
        CacheFile.ReadWithBlocks(CacheFile.PathFor(folder, "art", key), Magic, key, "Art", r =>
        {
            var textures = SpriteRecords.ReadTextureHeads(r);
            Sprite One() => SpriteRecords.Read(r, textures);
            Sprite[] Many() => SpriteRecords.ReadMany(r, textures);
            Dictionary<int, Sprite[]> Strips() { var d = new Dictionary<int, Sprite[]>(); for (var n = r.ReadInt32(); n > 0; n--) d[r.ReadInt32()] = Many(); return d; }

            var art = new StyleArt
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
            return new CacheFile.WithBlocks<StyleArt>(art, textures.Length, i => textures[i].Pixels);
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
        var textures = SpriteRecords.Index(all, out var index);

        CacheFile.WriteWithBlocks(CacheFile.PathFor(folder, "art", art.StyleKey), Magic, art.StyleKey, "Art", w =>
        {
            SpriteRecords.WriteTextureHeads(w, textures);
            void One(Sprite s) => SpriteRecords.Write(w, s, index);
            void Many(IReadOnlyList<Sprite> a) => SpriteRecords.WriteMany(w, a, index);
            void Strips(IEnumerable<KeyValuePair<int, Sprite[]>> d) { var l = d.ToList(); w.Write(l.Count); foreach (var (id, a) in l) { w.Write(id); Many(a); } }
            foreach (var s in singles) One(s);
            Strips(strips);
            Strips(art.BlackStrips);
            Strips(art.Icons.Select(kv => KeyValuePair.Create(kv.Key, new[] { kv.Value })));
            foreach (var l in lists) Many(l);
        }, textures.Count, i => textures[i].Pixels);
    }
}
