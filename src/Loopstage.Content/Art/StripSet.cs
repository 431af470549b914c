using System.Diagnostics.CodeAnalysis;
using Loopstage.Engine.Gfx;

namespace Loopstage.Content.Art;

/// <summary>
/// A style's strips by character id, each painted the first time it is asked for: a stage opens with every
/// singer in its tray and none on its floor, and most visits place only a few of them.
/// </summary>
public sealed class StripSet : IReadOnlyDictionary<int, Sprite[]>
{
    private readonly Dictionary<int, Lazy<Sprite[]>> _strips;

    /// <param name="ready">Strips already at hand (a disk copy); the others are painted by <paramref name="paint"/>.</param>
    public StripSet(IEnumerable<int> ids, Func<int, Sprite[]> paint, IReadOnlyDictionary<int, Sprite[]>? ready = null)
    {
        _strips = new Dictionary<int, Lazy<Sprite[]>>();
        foreach (var id in ids.Distinct().Order())
            _strips[id] = ready != null && ready.TryGetValue(id, out var s) && s.Length == StyleArt.StripFrames
                ? new Lazy<Sprite[]>(s)
                : new Lazy<Sprite[]>(() => paint(id), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public Sprite[] this[int key] => _strips[key].Value;
    public IEnumerable<int> Keys => _strips.Keys;
    /// <summary>Every strip; enumerating paints the missing ones.</summary>
    public IEnumerable<Sprite[]> Values => _strips.Values.Select(l => l.Value);
    public int Count => _strips.Count;
    public bool ContainsKey(int key) => _strips.ContainsKey(key);

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out Sprite[] value)
    {
        if (_strips.TryGetValue(key, out var l)) { value = l.Value; return true; }
        value = null;
        return false;
    }

    public IEnumerator<KeyValuePair<int, Sprite[]>> GetEnumerator() =>
        _strips.Select(kv => KeyValuePair.Create(kv.Key, kv.Value.Value)).GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public bool IsPainted(int id) => _strips.TryGetValue(id, out var l) && l.IsValueCreated;

    /// <summary>Only the strips painted so far, painting nothing.</summary>
    public IReadOnlyDictionary<int, Sprite[]> Painted =>
        _strips.Where(kv => kv.Value.IsValueCreated).ToDictionary(kv => kv.Key, kv => kv.Value.Value);

    /// <summary>Paints the given strips now, all at once on worker threads.</summary>
    public void PaintAll(IEnumerable<int> ids) => Parallel.ForEach(ids.Where(_strips.ContainsKey).ToArray(), id => _ = _strips[id].Value);
}
