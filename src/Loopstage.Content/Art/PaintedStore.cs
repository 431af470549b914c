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

    /// <summary>One picture as the file's index gives it: its texture by number and its place on it.</summary>
    private sealed record Stored(int Texture, int X, int Y, int Width, int Height, string Name, float PixelsPerUnit);

    /// <summary>What a group's file holds besides the pixels: each texture's name and size, and each key's pictures.</summary>
    private sealed record FileIndex((string Name, int Width, int Height)[] Heads, Dictionary<string, Stored[]> Items);

    private sealed class Group(string name, string folder)
    {
        public readonly string Name = name, Folder = folder;
        public string Path => CacheFile.PathFor(Folder, "painted", Name);
        /// <summary>Pictures in memory: painted in this run or read from the file.</summary>
        public readonly Dictionary<string, Sprite[]> Items = new(StringComparer.Ordinal);
        /// <summary>The file's index; each texture is read when a picture on it is first asked for.</summary>
        public Dictionary<string, Stored[]>? Index;
        public (string Name, int Width, int Height)[] Heads = [];
        public Lazy<Texture2D?>[] Textures = [];
        public CacheFile.LazyBlocks<FileIndex>? File;
        public bool Loaded, Dirty;
    }

    private static readonly Dictionary<string, Group> Groups = new(StringComparer.Ordinal);

    static PaintedStore() => Engine.GameEngine.OnReset(() =>
    {
        lock (Groups)
        {
            foreach (var g in Groups.Values) Close(g);
            Groups.Clear();
        }
    });

    /// <summary>The group of one style's pictures.</summary>
    public static string StyleGroup(string styleKey) => "style-" + styleKey;

    public static Sprite Get(string group, string key, Func<Sprite> paint) => GetMany(group, key, () => [paint()])[0];

    /// <summary>The pictures stored under the key, painted (outside any lock) when the store lacks them.</summary>
    public static Sprite[] GetMany(string group, string key, Func<Sprite[]> paint)
    {
        var g = Open(group);
        if (g == null) return paint();
        Stored[]? stored;
        lock (g)
        {
            if (g.Items.TryGetValue(key, out var kept)) return kept;
            stored = g.Index?.GetValueOrDefault(key);
        }
        if (stored != null && FromFile(g, stored) is { } read)
        {
            lock (g)
            {
                if (g.Items.TryGetValue(key, out var other)) return other;
                g.Items[key] = read;
            }
            return read;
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

    // Textures are read outside the group's lock, so pictures asked for side by side read side by side.
    private static Sprite[]? FromFile(Group g, Stored[] stored)
    {
        var sprites = new Sprite[stored.Length];
        for (var i = 0; i < stored.Length; i++)
        {
            var s = stored[i];
            Lazy<Texture2D?> lazy;
            lock (g)
            {
                if (g.Index == null || (uint)s.Texture >= g.Textures.Length) return null;
                lazy = g.Textures[s.Texture];
            }
            if (lazy.Value is not { } t) return null;
            sprites[i] = new Sprite(t, s.X, s.Y, s.Width, s.Height, s.Name, s.PixelsPerUnit);
        }
        return sprites;
    }

    private static Texture2D? ReadTexture(Group g, int index, bool keepOnFailure = false)
    {
        CacheFile.LazyBlocks<FileIndex>? file;
        (string Name, int Width, int Height) head;
        lock (g)
        {
            file = g.File;
            if (file == null || (uint)index >= g.Heads.Length) return null;
            head = g.Heads[index];
        }
        var t = new Texture2D(head.Width, head.Height, head.Name, GC.AllocateUninitializedArray<byte>(head.Width * head.Height * 4));
        if (file.TryRead(index, t.Pixels)) return t;
        if (keepOnFailure) return null;
        // The file is set aside; what this run already read stays, everything else is painted again and the
        // group is written anew.
        lock (g)
        {
            if (g.File != file) return null;
            g.File = null;
            g.Index = null;
            g.Dirty = true;
        }
        file.Dispose();
        CacheFile.ReportDamage(g.Path, "Painted", "a picture does not read back whole");
        return null;
    }

    // A read still running on the closed file fails quietly: it finds the group no longer holds that file.
    private static void Close(Group g)
    {
        lock (g)
        {
            g.File?.Dispose();
            g.File = null;
            g.Index = null;
        }
    }

    /// <summary>Reads a group's index now (on a worker, ahead of the scene that needs it).</summary>
    public static void Preload(string group) => Open(group);

    /// <summary>Writes every group that gained pictures since it was read, on a worker.</summary>
    public static void SaveInBackground()
    {
        List<Group> dirty;
        lock (Groups) dirty = Groups.Values.ToList();
        foreach (var g in dirty) SaveInBackground(g);
    }

    /// <summary>Writes one group's file in the background, if it has pictures the file lacks.</summary>
    public static void SaveInBackground(string group)
    {
        Group? g;
        lock (Groups)
        {
            if (!Groups.TryGetValue(group, out g)) return;
        }
        SaveInBackground(g);
    }

    private static void SaveInBackground(Group g)
    {
        if (Snapshot(g) is { } items) Engine.Store.AtomicFile.RunInBackground(() => Save(g, items()));
    }

    /// <summary>Lets a style's pictures go with the style (its own in-memory holders keep what is still shown).</summary>
    public static void Forget(string group)
    {
        Group? g;
        lock (Groups)
        {
            if (!Groups.Remove(group, out g)) return;
        }
        var items = Snapshot(g);
        Engine.Store.AtomicFile.RunInBackground(() =>
        {
            if (items != null) Save(g, items());
            Close(g);
        });
    }

    /// <summary>
    /// For a group with pictures to write: a function (run on the writer's worker) that gives every picture,
    /// those in memory and, read for the write alone, those only the old file holds.
    /// </summary>
    private static Func<List<KeyValuePair<string, Sprite[]>>>? Snapshot(Group g)
    {
        List<KeyValuePair<string, Sprite[]>> inMemory;
        List<KeyValuePair<string, Stored[]>> onlyOnDisk;
        lock (g)
        {
            if (!g.Dirty) return null;
            g.Dirty = false;
            inMemory = g.Items.ToList();
            onlyOnDisk = g.Index?.Where(kv => !g.Items.ContainsKey(kv.Key)).ToList() ?? [];
        }
        return () =>
        {
            var all = new List<KeyValuePair<string, Sprite[]>>(inMemory);
            var read = new Dictionary<int, Texture2D?>();
            foreach (var (key, stored) in onlyOnDisk)
            {
                var sprites = new Sprite[stored.Length];
                var whole = true;
                for (var i = 0; i < stored.Length && whole; i++)
                {
                    var s = stored[i];
                    if (!read.TryGetValue(s.Texture, out var t))
                    {
                        lock (g) t = g.Textures.Length > s.Texture && g.Textures[s.Texture].IsValueCreated ? g.Textures[s.Texture].Value : null;
                        read[s.Texture] = t ??= ReadTexture(g, s.Texture, keepOnFailure: true);
                    }
                    if (t == null) whole = false;
                    else sprites[i] = new Sprite(t, s.X, s.Y, s.Width, s.Height, s.Name, s.PixelsPerUnit);
                }
                if (whole) all.Add(KeyValuePair.Create(key, sprites));
            }
            return all;
        };
    }

    private static Group? Open(string group)
    {
        var folder = ArtLibrary.DiskCacheFolder;
        if (folder == null) return null;
        Group? g;
        lock (Groups)
        {
            if (!Groups.TryGetValue(group, out g) || g.Folder != folder)
            {
                // Another folder (a test's, a changed setting): the old file is let go.
                if (g != null) Close(g);
                Groups[group] = g = new Group(group, folder);
            }
        }
        lock (g)
        {
            if (g.Loaded) return g;
            g.Loaded = true;
            if (OpenFile(g) is { } file)
            {
                var heads = file.Value.Heads;
                g.Heads = heads;
                g.Index = file.Value.Items;
                g.File = file;
                var gg = g;
                g.Textures = Enumerable.Range(0, heads.Length).Select(i => new Lazy<Texture2D?>(() => ReadTexture(gg, i), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();
            }
        }
        return g;
    }
    private static CacheFile.LazyBlocks<FileIndex>? OpenFile(Group g) =>
        CacheFile.OpenWithBlocks(g.Path, Magic, g.Name, "Painted", r =>
        {
            var heads = SpriteRecords.ReadHeads(r);
            var count = heads.Length;
            var items = new Dictionary<string, Stored[]>(StringComparer.Ordinal);
            for (var n = r.ReadInt32(); n > 0; n--)
            {
                var key = r.ReadString();
                var many = r.ReadInt32();
                if (many < 0 || many > 1 << 16) throw new InvalidDataException("bad sprite count");
                var sprites = new Stored[many];
                for (var i = 0; i < many; i++)
                {
                    var t = r.ReadInt32();
                    if ((uint)t >= count) throw new InvalidDataException("bad texture index");
                    sprites[i] = new Stored(t, r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadString(), r.ReadSingle());
                }
                items[key] = sprites;
            }
            return (new FileIndex(heads, items), heads.Select(h => 4L * h.Width * h.Height).ToArray());
        });

    private static void Save(Group g, List<KeyValuePair<string, Sprite[]>> items)
    {
        var textures = SpriteRecords.Index(items.SelectMany(kv => kv.Value), out var index);
        CacheFile.WriteWithBlocks(g.Path, Magic, g.Name, "Painted", w =>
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

    /// <summary>What <see cref="WriteTextureHeads"/> wrote, each size bounded.</summary>
    public static (string Name, int Width, int Height)[] ReadHeads(BinaryReader r)
    {
        var count = r.ReadInt32();
        if (count < 0 || count > 1 << 16) throw new InvalidDataException("bad texture count");
        var heads = new (string Name, int Width, int Height)[count];
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new InvalidDataException("bad texture size");
            heads[i] = (name, w, h);
        }
        return heads;
    }

    /// <summary>The textures named by <see cref="WriteTextureHeads"/>, their pixels left for the blocks to fill.</summary>
    public static Texture2D[] ReadTextureHeads(BinaryReader r) =>
        ReadHeads(r).Select(h => new Texture2D(h.Width, h.Height, h.Name, GC.AllocateUninitializedArray<byte>(h.Width * h.Height * 4))).ToArray();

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
