using System.Diagnostics.CodeAnalysis;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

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

/// <summary>
/// Sits on a stage character (before its animation) and hands it its strip when it first comes on stage:
/// the picture and its animation state stay empty until then.
/// </summary>
public sealed class StripOnStage : Component
{
    public StripSet? strips;
    public int id;
    public AnimationState? state;
    /// <summary>What the picture shows until the strip is in (the empty slot, of the same size).</summary>
    public Sprite? placeholder;

    /// <summary>Told the id when the singer comes on, after its strip is in (the black strip may be wanted too).</summary>
    public Action<int>? arrived;

    protected override void OnEnable()
    {
        if (strips == null || state == null) return;
        // Several slots share one state: the first to come on stage fills it for all.
        if (state.frames.Count == 0) state.frames.AddRange(strips[id]);
        var image = GetComponent<Image>();
        if (image != null && state.frames.Count > 0 && (image.Sprite == null || ReferenceEquals(image.Sprite, placeholder)))
            image.Sprite = state.frames[0];
        arrived?.Invoke(id);
    }
}

/// <summary>
/// Sits on a tray icon: pressing it starts painting the singer's strip on a worker thread, so the strip is
/// usually in by the time the icon is dropped on a slot (the drop waits for the same paint otherwise).
/// </summary>
public sealed class StripPrefetch : Component, IPointerDownHandler
{
    public StyleArt? art;
    public int id;
    /// <summary>On the dark tray: the black strip is wanted as well.</summary>
    public bool dark;

    public void OnPointerDown(PointerEventData e)
    {
        var a = art;
        if (a == null || !a.DefaultStrips.ContainsKey(id)) return;
        var wantsBlack = dark && !a.DarkStrips.IsPainted(id);
        if (a.DefaultStrips.IsPainted(id) && !wantsBlack) return;
        var strip = id;
        _ = Task.Run(() =>
        {
            _ = a.DefaultStrips[strip];
            if (wantsBlack) _ = a.DarkStrips[strip];
        });
    }
}
