using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>
/// Pictures painted in code besides the characters (interface shapes, shadows, swatches, a style's stage
/// decor), kept on disk between runs beside the style caches: one file per group, read whole on first use.
/// A stage's build asks for dozens of them, and painting them again on every start cost the main thread
/// a few hundred milliseconds. Without a cache folder everything is simply painted.
/// </summary>
internal static class PaintedStore
{
    private const uint Magic = 0x5350534C; // "LSPS"

    /// <summary>The group of the style-independent shapes; a style's own pictures are grouped under its key.</summary>
    public const string Shapes = "shapes";

    private sealed class Group(string name, string folder)
    {
        public readonly string Name = name, Folder = folder;
        public readonly Dictionary<string, Sprite[]> Items = new(StringComparer.Ordinal);
        public bool Loaded, Dirty;
    }

    private static readonly Dictionary<string, Group> Groups = new(StringComparer.Ordinal);

    static PaintedStore() => Engine.GameEngine.OnReset(() => { lock (Groups) Groups.Clear(); });

    /// <summary>The group of one style's pictures.</summary>
    public static string StyleGroup(string styleKey) => "style-" + styleKey;

    public static Sprite Get(string group, string key, Func<Sprite> paint) => GetMany(group, key, () => [paint()])[0];

    /// <summary>The pictures stored under the key, painted (outside any lock) when the store lacks them.</summary>
    public static Sprite[] GetMany(string group, string key, Func<Sprite[]> paint)
    {
        var g = Open(group);
        if (g == null) return paint();
        lock (g)
        {
            if (g.Items.TryGetValue(key, out var kept)) return kept;
        }
        var fresh = paint();
        lock (g)
        {
            if (g.Items.TryGetValue(key, out var other)) return other;
            g.Items[key] = fresh;
            g.Dirty = true;
        }
        return fresh;
    }

    /// <summary>Reads a group's file now (on a worker, ahead of the scene that needs it).</summary>
    public static void Preload(string group) => Open(group);

    /// <summary>Writes every group that gained pictures since it was read, on a worker.</summary>
    public static void SaveInBackground()
    {
        List<(Group G, List<KeyValuePair<string, Sprite[]>> Items)> dirty = new();
        lock (Groups)
        {
            foreach (var g in Groups.Values)
                lock (g)
                {
                    if (!g.Dirty) continue;
                    g.Dirty = false;
                    dirty.Add((g, g.Items.ToList()));
                }
        }
        foreach (var (g, items) in dirty) Engine.Store.AtomicFile.RunInBackground(() => Save(g.Folder, g.Name, items));
    }

    /// <summary>Lets a style's pictures go with the style (its own in-memory holders keep what is still shown).</summary>
    public static void Forget(string group)
    {
        Group? g;
        lock (Groups)
        {
            if (!Groups.Remove(group, out g)) return;
        }
        List<KeyValuePair<string, Sprite[]>>? items = null;
        lock (g)
        {
            if (g.Dirty) items = g.Items.ToList();
        }
        if (items != null) Engine.Store.AtomicFile.RunInBackground(() => Save(g.Folder, group, items));
    }

    private static Group? Open(string group)
    {
        var folder = ArtLibrary.DiskCacheFolder;
        if (folder == null) return null;
        Group? g;
        lock (Groups)
        {
            if (!Groups.TryGetValue(group, out g) || g.Folder != folder) Groups[group] = g = new Group(group, folder);
        }
        lock (g)
        {
            if (g.Loaded) return g;
            g.Loaded = true;
            if (TryLoad(folder, group) is { } stored)
                foreach (var (k, v) in stored) g.Items.TryAdd(k, v);
        }
        return g;
    }

    private static Dictionary<string, Sprite[]>? TryLoad(string folder, string group) =>
        CacheFile.ReadWithBlocks(CacheFile.PathFor(folder, "painted", group), Magic, group, "Painted", r =>
        {
            var textures = SpriteRecords.ReadTextureHeads(r);
            var items = new Dictionary<string, Sprite[]>(StringComparer.Ordinal);
            for (var n = r.ReadInt32(); n > 0; n--)
            {
                var key = r.ReadString();
                items[key] = SpriteRecords.ReadMany(r, textures);
            }
            return new CacheFile.WithBlocks<Dictionary<string, Sprite[]>>(items, textures.Length, i => textures[i].Pixels);
        });

    private static void Save(string folder, string group, List<KeyValuePair<string, Sprite[]>> items)
    {
        var textures = SpriteRecords.Index(items.SelectMany(kv => kv.Value), out var index);
        CacheFile.WriteWithBlocks(CacheFile.PathFor(folder, "painted", group), Magic, group, "Painted", w =>
        {
            SpriteRecords.WriteTextureHeads(w, textures);
            w.Write(items.Count);
            foreach (var (key, sprites) in items)
            {
                w.Write(key);
                SpriteRecords.WriteMany(w, sprites, index);
            }
        }, textures.Count, i => textures[i].Pixels);
    }
}

/// <summary>Sprites and their textures in a cache file: the textures once each, then sprites naming them by index.</summary>
internal static class SpriteRecords
{
    public static List<Texture2D> Index(IEnumerable<Sprite> sprites, out Dictionary<Texture2D, int> index)
    {
        index = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        var textures = new List<Texture2D>();
        foreach (var s in sprites)
            if (index.TryAdd(s.Texture, textures.Count)) textures.Add(s.Texture);
        return textures;
    }

    /// <summary>Each texture's name and size; its pixels go in a block of their own.</summary>
    public static void WriteTextureHeads(BinaryWriter w, List<Texture2D> textures)
    {
        w.Write(textures.Count);
        foreach (var t in textures) { w.Write(t.Name); w.Write(t.Width); w.Write(t.Height); }
    }

    /// <summary>The textures named by <see cref="WriteTextureHeads"/>, their pixels left for the blocks to fill.</summary>
    public static Texture2D[] ReadTextureHeads(BinaryReader r)
    {
        var count = r.ReadInt32();
        if (count < 0 || count > 1 << 16) throw new InvalidDataException("bad texture count");
        var textures = new Texture2D[count];
        for (var i = 0; i < textures.Length; i++)
        {
            var name = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new InvalidDataException("bad texture size");
            textures[i] = new Texture2D(w, h, name, GC.AllocateUninitializedArray<byte>(w * h * 4));
        }
        return textures;
    }

    public static void Write(BinaryWriter w, Sprite s, Dictionary<Texture2D, int> index)
    {
        w.Write(index[s.Texture]); w.Write(s.X); w.Write(s.Y); w.Write(s.Width); w.Write(s.Height); w.Write(s.Name); w.Write(s.PixelsPerUnit);
    }

    public static Sprite Read(BinaryReader r, Texture2D[] textures)
    {
        var t = r.ReadInt32();
        if ((uint)t >= textures.Length) throw new InvalidDataException("bad texture index");
        return new Sprite(textures[t], r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadString(), r.ReadSingle());
    }

    public static void WriteMany(BinaryWriter w, IReadOnlyList<Sprite> sprites, Dictionary<Texture2D, int> index)
    {
        w.Write(sprites.Count);
        foreach (var s in sprites) Write(w, s, index);
    }

    public static Sprite[] ReadMany(BinaryReader r, Texture2D[] textures)
    {
        var count = r.ReadInt32();
        if (count < 0 || count > 1 << 16) throw new InvalidDataException("bad sprite count");
        var a = new Sprite[count];
        for (var i = 0; i < a.Length; i++) a[i] = Read(r, textures);
        return a;
    }
}
