using System.Collections.Concurrent;
using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Play;
using Loopstage.Content.Sound;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Custom;
using Loopstage.Game.Stage;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The stage character resources "Characters/{k}": for each picked character its singing figure (strip, voice,
/// id marker), made fresh on every load. Only the picks are painted, several styles at once. A voice is held only
/// while its character is on stage (plus a few recently used ones): it is read from the group's bundle when that
/// is in memory, else rendered on a worker, when the character is placed or its tray icon pressed. A voice not in
/// by its group's next bar start joins at the bar after.
/// </summary>
public sealed class CustomCharacterResources
{
    /// <summary>One pick's voice: filled on a worker, taken on the main thread once <see cref="Ready"/>.</summary>
    internal sealed class Voice
    {
        public string? Bundle;
        public AudioClip? One, Two;
        public int Users;
        public volatile bool Started;
        private volatile bool _ready;
        public bool Ready => _ready;
        public void Done(AudioClip? one, AudioClip? two) { One = one; Two = two; _ready = true; }
    }

    /// <summary>How many voices no character on stage uses are kept for a quick return.</summary>
    public const int IdleVoicesKept = 6;

    /// <summary>While set, voice workers wait on it before making a voice (tests of a voice that comes late).</summary>
    public static ManualResetEventSlim? VoiceGate { get; set; }

    private readonly Dictionary<int, Lazy<Sprite[]>> _strips = new();
    private readonly Dictionary<int, Sprite> _icons = new();
    private readonly Dictionary<int, (AnimationState, AnimationState)> _states = new();
    private readonly List<(SceneObject Character, Voice Voice)> _waiting = new();
    private static readonly int[] CharIds = CharacterSlotLoader.BuildCharIds();

    public Sprite? IconOf(int pickerId) => _icons.GetValueOrDefault(pickerId);

    /// <summary>Every character on stage has its voice.</summary>
    public bool VoicesReady => _waiting.Count == 0;

    // The last band's figures: a stage opened again with the same picks (or a few changed) only paints what is
    // new, and nothing outside the current band is kept.
    private static readonly Dictionary<int, (Lazy<Sprite[]> Strip, Sprite? Icon)> Kept = new();
    // Voices by picker id: the ones in use and, most recent first, a few idle ones. Touched under the gate.
    private static readonly Dictionary<int, Voice> Voices = new();
    private static readonly LinkedList<int> Idle = new();
    private static readonly object KeptGate = new();
    private static CancellationTokenSource _band = new();
    // Each voice worker holds about 16 MB of scratch, so two at most: characters come on stage one drop at a time,
    // and even nine at once are in well within a bar.
    private static readonly SemaphoreSlim VoiceWorkers = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 2));
    private static int _voicesInWork;

    // A new run of the engine stops the last band's voice workers; its finished figures and voices stay for a reopening.
    static CustomCharacterResources() => Loopstage.Engine.GameEngine.OnReset(() => { lock (KeptGate) _band.Cancel(); });

    /// <summary>Voices held now (in use or idle), for tests and the benchmark.</summary>
    public static int HeldVoices { get { lock (KeptGate) return Voices.Count; } }

    public static CustomCharacterResources Prepare(IReadOnlyList<int> pickerIds)
    {
        var r = new CustomCharacterResources();
        var wanted = pickerIds.Distinct().Where(id => CustomGroups.GroupOf(id) >= 0).ToList();
        Dictionary<int, (Lazy<Sprite[]> Strip, Sprite? Icon)> kept;
        lock (KeptGate)
        {
            kept = wanted.Where(Kept.ContainsKey).ToDictionary(id => id, id => Kept[id]);
            // The old band goes before the new one is made, so two bands are never held at once.
            Kept.Clear();
            _band.Cancel();
            _band = new CancellationTokenSource();
            r._myBand = _band;
            var keep = wanted.ToHashSet();
            foreach (var id in Voices.Keys.Where(id => !keep.Contains(id) || !Voices[id].Ready).ToList()) Forget(id);
            // The last stage's characters are gone or going: their voices idle, the oldest to go first.
            foreach (var (id, v) in Voices)
            {
                v.Users = 0;
                if (!Idle.Contains(id)) Idle.AddLast(id);
            }
        }
        var byStyle = wanted.Where(id => !kept.ContainsKey(id)).GroupBy(id => CustomPickerPanel.CharacterOf(id).StyleKey).ToList();
        var pictures = new ConcurrentDictionary<string, StylePictures>();
        // Each painter holds its canvases, so a few styles at a time.
        Parallel.ForEach(byStyle, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, s =>
        {
            // Only the tray's icons now: a strip is painted when its character first comes on stage.
            var ids = s.Select(id => CustomPickerPanel.CharacterOf(id).IconId).Distinct().ToArray();
            // The picker's icons, when it painted them, serve the tray too: no second copy.
            pictures[s.Key] = PickerPictures.PaintedIconsOf(s.Key) is { } picker && ids.All(picker.Icons.ContainsKey)
                ? picker
                : ArtLibrary.GetPictures(s.Key, Array.Empty<int>(), ids);
        });
        foreach (var s in byStyle)
        {
            var pics = pictures[s.Key];
            foreach (var id in s)
            {
                var iconId = CustomPickerPanel.CharacterOf(id).IconId;
                var style = s.Key;
                kept[id] = (new Lazy<Sprite[]>(() => PaintStrip(style, iconId), LazyThreadSafetyMode.ExecutionAndPublication), pics.Icons.GetValueOrDefault(iconId));
            }
        }
        foreach (var (id, e) in kept)
        {
            r._strips[id] = e.Strip;
            if (e.Icon != null) r._icons[id] = e.Icon;
        }
        lock (KeptGate)
        {
            Kept.Clear();
            foreach (var (id, e) in kept) Kept[id] = e;
            foreach (var id in Idle.ToList()) if (!Voices.ContainsKey(id)) Idle.Remove(id);
            TrimIdle();
        }
        if (byStyle.Count > 0) WorkBuffers.Trim();
        return r;
    }

    private static Sprite[] PaintStrip(string style, int iconId) =>
        ArtLibrary.GetPictures(style, new[] { iconId }, Array.Empty<int>()).DefaultStrips.GetValueOrDefault(iconId) ?? Array.Empty<Sprite>();

    /// <summary>The pick's strip, painted on first use (on the caller's thread).</summary>
    internal Sprite[] StripOf(int id) => _strips.TryGetValue(id, out var l) ? l.Value : Array.Empty<Sprite>();

    /// <summary>How many strips no character on stage shows are kept painted for a quick return.</summary>
    public const int IdleStripsKept = 6;
    private readonly Dictionary<int, int> _stripUsers = new();
    private readonly LinkedList<int> _idleStrips = new();

    /// <summary>Strips painted now (on stage or idle), for tests and the benchmark.</summary>
    public int PaintedStrips => _strips.Values.Count(l => l.IsValueCreated);

    /// <summary>A copy of the pick came on stage: its strip is held (and painted if it is not yet).</summary>
    internal Sprite[] AcquireStrip(int id)
    {
        _stripUsers[id] = _stripUsers.GetValueOrDefault(id) + 1;
        _idleStrips.Remove(id);
        return StripOf(id);
    }

    /// <summary>A copy left the stage: once none shows it, the strip idles, and the oldest idle ones beyond a few are let go.</summary>
    internal void ReleaseStrip(int id)
    {
        var users = _stripUsers.GetValueOrDefault(id) - 1;
        if (users > 0) { _stripUsers[id] = users; return; }
        _stripUsers.Remove(id);
        IdleStrip(id);
    }

    private void IdleStrip(int id)
    {
        _idleStrips.Remove(id);
        _idleStrips.AddFirst(id);
        while (_idleStrips.Count > IdleStripsKept)
        {
            var old = _idleStrips.Last!.Value;
            _idleStrips.RemoveLast();
            if (!_strips.TryGetValue(old, out var painted) || !painted.IsValueCreated) continue;
            var (style, iconId, _) = CustomPickerPanel.CharacterOf(old);
            var fresh = new Lazy<Sprite[]>(() => PaintStrip(style, iconId), LazyThreadSafetyMode.ExecutionAndPublication);
            _strips[old] = fresh;
            if (_states.TryGetValue(old, out var pair)) { pair.Item1.frames.Clear(); pair.Item2.frames.Clear(); }
            lock (KeptGate)
                if (Kept.TryGetValue(old, out var k) && ReferenceEquals(k.Strip, painted)) Kept[old] = (fresh, k.Icon);
        }
    }

    /// <summary>Whether the pick's strip is painted yet.</summary>
    public bool IsStripPainted(int id) => _strips.TryGetValue(id, out var l) && l.IsValueCreated;

    // Under the gate.
    private static void Forget(int id)
    {
        Voices.Remove(id);
        Idle.Remove(id);
    }

    // Under the gate: the oldest idle voices go, so their clips can be collected.
    private static void TrimIdle()
    {
        while (Idle.Count > IdleVoicesKept)
        {
            Voices.Remove(Idle.Last!.Value);
            Idle.RemoveLast();
        }
    }

    /// <summary>A character of the pick comes on stage (or its icon is pressed): its voice is held and, if new, started.</summary>
    private Voice Acquire(int id)
    {
        lock (KeptGate)
        {
            if (!Voices.TryGetValue(id, out var v)) Voices[id] = v = new Voice();
            v.Users++;
            Idle.Remove(id);
            if (!v.Started)
            {
                v.Started = true;
                StartVoice(id, v, _band.Token);
            }
            return v;
        }
    }

    private static void Release(int id)
    {
        lock (KeptGate)
        {
            if (!Voices.TryGetValue(id, out var v) || --v.Users > 0) return;
            v.Users = 0;
            Idle.Remove(id);
            Idle.AddFirst(id);
            TrimIdle();
        }
    }

    /// <summary>One voice on a worker: read from its group's bundle when that is in memory, else rendered.</summary>
    private static void StartVoice(int id, Voice v, CancellationToken band)
    {
        var name = CustomModeAudioSourceManager.ClipNameOf(id);
        var bundleName = CustomModeAudioSourceManager.BundleNameOf(CustomGroups.GroupOf(id));
        var bundle = Game.Bundles.AssetBundleLoader.Instance?.GetCachedBundle(bundleName);
        if (bundle == null || name == null || !bundle.AssetNames.Contains(name)) bundle = null;
        v.Bundle = bundle == null ? null : bundleName;
        _ = Task.Run(async () =>
        {
            await VoiceWorkers.WaitAsync(CancellationToken.None).ConfigureAwait(false);
            Interlocked.Increment(ref _voicesInWork);
            try
            {
                VoiceGate?.Wait(band);
                if (band.IsCancellationRequested) return;
                if (bundle != null)
                {
                    // Read here, so the stage's filler finds them at hand.
                    var first = bundle.LoadAsset<AudioClip>(name!);
                    v.Done(first, bundle.LoadAsset<AudioClip>(name + "_2"));
                    return;
                }
                var (key, iconId, second) = CustomPickerPanel.CharacterOf(id);
                var def = StyleCatalog.Find(key);
                // Every group's singers on the stage's one song, each in its own style's sound and bar.
                var (one, two) = VoiceRenderer.RenderBoth(def, iconId, SharedSong.Custom);
                // The group's second takes of a singer sing its recordings the other way round.
                if (second) (one, two) = (two, one);
                v.Done(one, two);
            }
            catch (OperationCanceledException) { }
            finally
            {
                // The last worker out drops the renderers' scratch: no voice is wanted until the next drop.
                if (Interlocked.Decrement(ref _voicesInWork) == 0) WorkBuffers.Trim();
                VoiceWorkers.Release();
                if (!v.Ready)
                    lock (KeptGate)
                    {
                        // Stopped before it was made: the next character to want it starts it again.
                        v.Started = false;
                        if (v.Users == 0 && Voices.TryGetValue(id, out var held) && held == v) Forget(id);
                    }
            }
        }, CancellationToken.None);
    }

    /// <summary>Stops the voice workers of the band (the stage went away); the next stage of the band takes up what is missing.</summary>
    public void StopVoices() { lock (KeptGate) _myBand?.Cancel(); }

    private CancellationTokenSource? _myBand;

    /// <summary>Forgets the kept band and its voices (tests, benchmarks).</summary>
    public static void ClearKept()
    {
        lock (KeptGate)
        {
            Kept.Clear();
            Voices.Clear();
            Idle.Clear();
            _band.Cancel();
            _band = new CancellationTokenSource();
        }
    }

    /// <summary>A character came on stage: it gets its voice now, or once the voice arrives.</summary>
    internal void Attach(SceneObject c, int id)
    {
        var v = Acquire(id);
        if (v.Ready) Give(c, v);
        else _waiting.Add((c, v));
    }

    /// <summary>A character left the stage: its voice is let go (kept idle a while) and it holds no clip.</summary>
    internal void Detach(SceneObject c, int id)
    {
        _waiting.RemoveAll(w => w.Character == c);
        var source = c.GetComponent<AudioSource>();
        if (source != null && !source.IsDestroyed)
        {
            if (source.IsScheduled) source.CancelScheduled();
            if (source.IsPlaying) source.Stop();
            source.Clip = null;
        }
        var clips = c.GetComponent<AudioClipManager>();
        if (clips != null) { clips.audioClips = new List<AudioClip?>(); clips.ResetClipState(); }
        Release(id);
    }

    /// <summary>A tray icon was pressed: its voice starts now, so it is likely in by the time it is dropped.</summary>
    internal void Prefetch(int id)
    {
        Acquire(id);
        Release(id);
        if (!_strips.TryGetValue(id, out var strip)) return;
        // A press that never ends in a drop leaves the strip among the idle ones, to go in its turn.
        if (!_stripUsers.ContainsKey(id)) IdleStrip(id);
        if (!strip.IsValueCreated) _ = Task.Run(() => strip.Value);
    }

    /// <summary>A fresh stage character for "Characters/{k}", or null when k holds no prepared pick.</summary>
    public SceneObject? Load(string path)
    {
        const string prefix = "Characters/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(path.AsSpan(prefix.Length), out var k)) return null;
        if (k < 0 || k >= CharIds.Length || CharIds[k] < 1) return null;
        var id = CharIds[k];
        if (!_strips.ContainsKey(id)) return null;
        var c = Standing($"Character {k}", null, null);
        // Off until a slot shows it: its voice is wanted only then.
        c.SetActive(false);
        if (CustomPickerPanel.CharacterOf(id).SecondTake) c.Rect.LocalScale *= new Vector2(-1, 1);
        c.Tag = SpriteAnimationManager.CharacterTag;
        c.AddComponent<Button>();
        c.AddComponent<CharacterId>().charId = id;
        if (!_states.TryGetValue(id, out var pair))
        {
            pair = (new AnimationState { stateName = AnimationStateName.Default, frames = new List<Sprite>(), frameRate = StageScene.StripFrameRate },
                    new AnimationState { stateName = AnimationStateName.Black, frames = new List<Sprite>(), frameRate = StageScene.StripFrameRate });
            _states[id] = pair;
        }
        // Before the animation, so the strip is in when it starts.
        var painted = c.AddComponent<CustomStripOnStage>();
        painted.resources = this;
        painted.id = id;
        painted.states = pair;
        var anim = c.AddComponent<SpriteAnimation>();
        anim.animationStates = new List<AnimationState> { pair.Item1, pair.Item2 };
        c.AddComponent<CharacterAnimator>();
        var source = c.AddComponent<AudioSource>();
        source.Loop = false;
        source.Volume = StyleSound.CustomStageVolume;
        c.AddComponent<AudioClipManager>();
        var onStage = c.AddComponent<CustomVoiceOnStage>();
        onStage.resources = this;
        onStage.id = id;
        return c;
    }

    /// <summary>Gives the characters made so far the voices that have arrived; runs once a frame on the stage.</summary>
    /// <summary>
    /// Hosts that run faster than real time: a voice still on its way when its group's next bar is posted holds
    /// the frame until it is in, so it joins that bar however quickly its worker came back.
    /// </summary>
    public void HoldForDueVoices(CustomModeAudioController? clock)
    {
        if (clock == null || _waiting.Count == 0) return;
        var pending = Loopstage.Engine.GameEngine.Mixer.PendingSample;
        foreach (var (c, v) in _waiting)
        {
            if (v.Ready || c.IsDestroyed || c.GetComponent<CharacterId>() is not { } marker) continue;
            var g = CustomGroups.GroupOf(marker.charId);
            if (g < 0 || clock.NextBarStart(g) is not { } start || pending < start - CustomModeAudioController.ScheduleLead) continue;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // A worker that gives up (the band stopped) leaves it not started: nothing more to wait for then.
            while (!v.Ready && v.Started && waited.Elapsed < VoiceHoldLimit) Thread.Sleep(1);
            if (!v.Ready) Log.Warning($"Custom stage: the voice of character {marker.charId} was not in after {waited.Elapsed.TotalSeconds:F0} s; it joins a later bar.");
        }
    }

    private static readonly TimeSpan VoiceHoldLimit = TimeSpan.FromSeconds(60);

    public void TakeArrivedVoices()
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var (c, v) = _waiting[i];
            if (c.IsDestroyed) { _waiting.RemoveAt(i); continue; }
            if (!v.Ready) continue;
            Give(c, v);
            _waiting.RemoveAt(i);
        }
    }

    private static void Give(SceneObject c, Voice v)
    {
        // A group whose voice bundle is loaded sings from it; the others sing the style's voices.
        if (v.Bundle != null && CustomModeAudioSourceManager.Fill(c, c.Name)) return;
        var source = c.GetComponent<AudioSource>()!;
        source.Clip = v.One;
        (c.GetComponent<AudioClipManager>() ?? c.AddComponent<AudioClipManager>()).InitializeClips(v.One, v.Two);
    }

    /// <summary>Every strip frame's size: the painter's frame at the characters' pixel density.</summary>
    private static readonly Vector2 StripFrameSize = new Vector2(StylePainter.FrameWidth, StylePainter.FrameHeight) / StyleArt.CharacterPixelsPerUnit;

    private static float StandingScale(Vector2 size) => MathF.Min(1.25f, MathF.Min(144 / size.X, 330 / size.Y));

    /// <summary>A standing figure's picture height in its slot.</summary>
    internal static float StandingHeight(Sprite? sprite) => StandingScale(sprite?.NativeSize ?? StripFrameSize) * (sprite?.NativeSize ?? StripFrameSize).Y;

    /// <summary>A figure standing on its feet in a slot; without a sprite it takes a strip frame's size (its strip comes later).</summary>
    internal static SceneObject Standing(string name, SceneObject? slot, Sprite? sprite)
    {
        var o = new SceneObject(name, slot);
        o.Rect.SetAnchor(new Vector2(0.5f, 0));
        o.Rect.Pivot = new Vector2(0.5f, 0);
        var size = sprite?.NativeSize ?? StripFrameSize;
        o.Rect.SizeDelta = size;
        var fit = StandingScale(size);
        o.Rect.LocalScale = new Vector2(fit, fit);
        // Only the figure takes a press: in a portrait choir the rows' pictures overlap.
        Picture(o, sprite, raycast: true).AlphaHitThreshold = 0.1f;
        return o;
    }
}
