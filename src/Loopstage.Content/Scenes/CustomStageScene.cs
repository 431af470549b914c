using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Localization;
using Loopstage.Content.Sound;
using Loopstage.Content.Styles;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Custom;
using Loopstage.Game.Effects;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The custom stage (scene 7): nine slots in two rows, a tray of the 40 picks, one clock per group. Only the
/// picked characters are painted and rendered (their styles' other singers are not), so the stage never holds
/// the art or voices of 23 whole styles.
/// </summary>
public static class CustomStageScene
{
    public const int BuildIndex = 7;
    public const int SlotCount = 9;
    private const float SlotHeight = 340, FeetLine = 330, BackRowRise = 190;
    /// <summary>The style whose chrome (buttons, empty slot, sky) the custom stage wears; the menu already holds it.</summary>
    public static readonly GameType ChromeStyle = GameType.KORVEL;

    /// <summary>How long the last build took to paint and render the picks (for the log and the benchmark).</summary>
    public static TimeSpan LastPrepareTime { get; private set; }

    public static void Build(Scene scene)
    {
        SoundLibrary.LetGoAll();
        _ = scene;
        var data = SelectedCharactersData.Shared;
        if (data.selectedCharacters.Count == 0) FillRandom(data);
        var watch = Stopwatch.StartNew();
        var resources = CustomCharacterResources.Prepare(data.selectedCharacters.Select(c => c.characterId).ToList());
        LastPrepareTime = watch.Elapsed;
        Log.Info($"Custom stage: {data.selectedCharacters.Count} picks painted in {watch.ElapsedMilliseconds} ms; each voice follows its character on stage.");
        var art = ArtLibrary.Get(ArtLibrary.KeyOf(ChromeStyle));

        var root = new SceneObject("Canvas-GameManager");
        root.AddComponent<Canvas>();
        var gm = root.AddComponent<GameManager>();
        gm.gameType = ChromeStyle;
        Picture(Stretch("Background", root), ShapeSprites.Gradient(8, 256, Color.FromHex("#2A1B5E"), Color.FromHex("#0C0A22")));
        var frame = Place("Frame", root, Vector2.Zero, new Vector2(1080, 1920));
        frame.AddComponent<ScreenShaker>();
        Label(frame, "Title", "CUSTOM MIX", new Vector2(0, 842), new Vector2(560, 110), 72, Color.FromHex("#FFE36E"));

        var stage = Place("Stage", frame, Vector2.Zero, new Vector2(1080, 1920));
        var floor = ShapeSprites.Rounded(1064, 120, 42);
        Shadow(stage, "FloorShadow", floor, new Vector2(0, FeetLine - 30), new Vector2(1064, 120), 0.4f);
        Picture(Place("Floor Back", stage, new Vector2(0, FeetLine + BackRowRise - 30), new Vector2(860, 120)), floor, Color.FromHex("#4B2F86"));
        Picture(Place("Floor", stage, new Vector2(0, FeetLine - 30), new Vector2(1064, 120)), floor, Color.FromHex("#6A3FA8"));

        var slotsParent = Place("Slots", frame, new Vector2(0, FeetLine + SlotHeight / 2), new Vector2(1080, SlotHeight));
        var slots = new List<Character>();
        var brighten = new Material(ShaderKind.Brighten, "Brighten");
        brighten.SetFloat("_Brightness", 0.35f);
        var brightenEmpty = new Material(ShaderKind.Brighten, "BrightenEmpty");
        brightenEmpty.SetFloat("_Brightness", 0.6f);
        for (var i = 0; i < SlotCount; i++)
        {
            var back = i < 4;
            var x = back ? (i - 1.5f) * 200 : (i - 4 - 2f) * 200;
            var slotObject = Place($"perso 1 ({i + 1})", slotsParent, new Vector2(x, back ? BackRowRise : 0), new Vector2(146, SlotHeight),
                anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
            var trigger = slotObject.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector2(142, 190);
            // From the slot's floor up, where its marker and its singer stand: a drop just below a back-row marker
            // is the back slot's, not the front singer's under it.
            trigger.Offset = new Vector2(0, 95 - SlotHeight / 2);
            var slot = slotObject.AddComponent<Character>();
            slot.isCustomMode = true;
            slot.brightenMaterial = brighten;
            slot.brightenMaterialDefault = brightenEmpty;
            var empty = CustomCharacterResources.Standing("Empty", slotObject, art.EmptySlot);
            empty.AddComponent<CharacterAnimator>();
            slot.characters.Add(empty);
            for (var k = 1; k < CharacterSlotLoader.StageCharacterCount; k++) slot.characters.Add(null);
            slots.Add(slot);
        }

        // On while every character on stage has its voice, so scripts and tests can wait for it.
        var ready = new SceneObject("VoicesReady", root);
        ready.SetActive(false);
        var arrivals = root.AddComponent<CustomVoiceArrivals>();
        arrivals.resources = resources;
        arrivals.readyMarker = ready;

        var loader = new SceneObject("CharacterSlotLoader", root).AddComponent<CharacterSlotLoader>();
        loader.characterSlots = slots;
        loader.loadResource = resources.Load;

        BuildTray(frame, data, resources);

        BuildRoundButton(frame, "HomeButton", "Home", new Vector2(-430, 840), art.HomeFrames[^1], () => gm.Home());
        BuildRoundButton(frame, "RestartButton", "Replay", new Vector2(430, 840), art.RestartFrames[^1], () => gm.Replay());
        StageRecordButton.Add(frame, "CUSTOM_MIX", new Vector2(430, 630));

        var clock = new SceneObject("CustomModeAudioController", root).AddComponent<CustomModeAudioController>();
        clock.defaultFrames = art.RestartFrames.ToList();
        clock.darkFrames = art.RestartDarkFrames.ToList();
        // Every group keeps its own style's bar.
        clock.phasePlayTimes = CustomGroups.Styles.Select(t => (float)StyleCatalog.Find(t.ToString()).BarSeconds).ToList();

        var theme = new SceneObject("ThemeManager", root).AddComponent<ThemeManager>();
        theme.parentTransforms = [slotsParent];
        var animations = new SceneObject("SpriteAnimationManager", root).AddComponent<SpriteAnimationManager>();
        new SceneObject("RemoteConfigManager", root).AddComponent<RemoteConfigManager>();

        BuildTutorial(root, frame);

        UiTexts.Install();
        var popups = new SceneObject("PopupCanvas", root);
        popups.Rect.Stretch();
        popups.AddComponent<Canvas>().SortOrder = StartSceneServices.PopupSortOrder;
        StartSceneServices.AddNotificationPopup(popups);
        var adCover = new SceneObject("LoadingAdCanvas", root);
        adCover.Rect.Stretch();
        adCover.AddComponent<Canvas>().SortOrder = StartSceneServices.LoadingAdSortOrder;
        StartSceneServices.AddLoadingAdUI(adCover);

        gm.parentObjects = new List<SceneObject?> { slotsParent };
        gm.themeManager = theme;
        gm.spriteAnimationManager = animations;
    }

    /// <summary>A stage opened on its own (tools, scripts) gets a random 40, as the picker would give.</summary>
    private static void FillRandom(SelectedCharactersData data)
    {
        // Seeded, so tools and scripts that open the stage alone meet the same band every time.
        var rng = new Random(7);
        var quota = CharacterSelectionUI.Quotas(40, CustomGroups.Count);
        for (var g = 0; g < CustomGroups.Count; g++)
            foreach (var j in Enumerable.Range(0, CustomGroups.CharactersPerPhase[g]).OrderBy(_ => rng.Next()).Take(quota[g]))
                data.AddCharacter(CustomGroups.IdOf(g, j), CustomGroups.Labels[g], null);
        Log.Info("Custom stage opened without picks: a fixed random 40.");
    }

    private static readonly Vector2 TraySize = new(1048, 1010);

    private static void BuildTray(SceneObject frame, SelectedCharactersData data, CustomCharacterResources resources)
    {
        var panel = ShapeSprites.Rounded((int)TraySize.X, (int)TraySize.Y, 56);
        Shadow(frame, "TrayShadow", panel, new Vector2(0, -300), TraySize, 0.45f);
        var tray = Place("Tray", frame, new Vector2(0, -300), TraySize);
        Picture(tray, panel, new Color(0.12f, 0.08f, 0.25f, 0.9f));
        var active = Place("ActiveButtons", tray, Vector2.Zero, TraySize - new Vector2(40, 40));
        var grid = active.AddComponent<GridLayout>();
        grid.spacing = new Vector2(10, 14);
        grid.paddingLeft = grid.paddingRight = grid.paddingTop = grid.paddingBottom = 10;
        var flexible = active.AddComponent<FlexibleGrid>();
        flexible.grid = grid;
        var inactive = Place("InactiveButtons", frame, new Vector2(-5000, 0), new Vector2(10, 10));
        inactive.SetActive(false);

        var activator = tray.AddComponent<ActivateCharacterButtons>();
        activator.activeParent = active;
        activator.inactiveParent = inactive;
        activator.flexibleGrid = flexible;
        var buttons = new SceneObject?[CustomGroups.TotalCharacters];
        var badge = ShapeSprites.Badge(110);
        foreach (var pick in data.selectedCharacters)
        {
            var id = pick.characterId;
            if (id < 1 || id > buttons.Length || buttons[id - 1] != null) continue;
            var k = CharacterSlotLoader.BuildCharIds().AsSpan().IndexOf(id);
            var icon = Place(k.ToString(System.Globalization.CultureInfo.InvariantCulture), inactive, Vector2.Zero, new Vector2(110, 110));
            icon.Tag = Character.ButtonTag;
            var g = CustomGroups.GroupOf(id);
            Picture(icon, resources.IconOf(id) ?? badge, CustomGroups.IsShaded(g) ? new Color(0.5f, 0.5f, 0.5f, 1) : Color.White, raycast: true);
            if (CustomPickerPanel.CharacterOf(id).SecondTake) icon.Rect.LocalScale = new Vector2(-1, 1);
            icon.AddComponent<Button>();
            icon.AddComponent<BoxCollider>().Size = new Vector2(80, 80);
            icon.AddComponent<Drag>();
            var prefetch = icon.AddComponent<CustomVoicePrefetch>();
            prefetch.resources = resources;
            prefetch.id = id;
            icon.AddComponent<ButtonGrayscaleController>().grayscaleMaterial = new Material(ShaderKind.Grey, "Grey " + id);
            var ad = Place(Drag.AdBadgeName, icon, new Vector2(36, 40), new Vector2(56, 34));
            Picture(ad, ShapeSprites.Rounded(56, 34, 12), Color.FromHex("#FF3B6B"));
            Label(ad, "AdText", "AD", Vector2.Zero, new Vector2(52, 30), 20);
            buttons[id - 1] = icon;
        }
        activator.characterButtons = buttons.ToList();
    }

    private static void BuildTutorial(SceneObject root, SceneObject frame)
    {
        var overlayCanvas = new SceneObject("TutorialCanvas", root);
        overlayCanvas.Rect.Stretch();
        overlayCanvas.AddComponent<Canvas>().SortOrder = StartSceneServices.PopupSortOrder - 30;
        var overlay = Stretch("TutorialOverlay", overlayCanvas);
        Picture(overlay, null, new Color(0, 0, 0, 0.55f), raycast: true);
        // On the canvas, not the overlay: the overlay starts hidden and the tutorial decides whether it shows.
        var tutorial = overlayCanvas.AddComponent<FirstTimeTutorial>();
        Label(overlay, "Hint", "Drag a character onto the stage", new Vector2(0, -40), new Vector2(900, 80), 48);
        var start = Place("TutorialStart", frame, new Vector2(-420, 90), new Vector2(110, 110));
        var hand = Place("DemoIcon", overlay, Vector2.Zero, new Vector2(110, 110));
        Picture(hand, ShapeSprites.Disc(110), new Color(1, 1, 1, 0.85f));
        overlay.AddComponent<Button>().OnClick.AddSceneListener(tutorial.CompleteTutorial);
        tutorial.tutorialOverlay = overlay;
        tutorial.startPoint = start;
        tutorial.buttonToMove = hand;
        tutorial.endPointOffsetY = 120;
        tutorial.moveDuration = 0.9f;
        tutorial.moveCurve = Engine.Tweens.Ease.InOutSine;
        overlay.SetActive(false);
    }

    private static void BuildRoundButton(SceneObject frame, string name, string caption, Vector2 pos, Sprite ring, Action onClick)
    {
        var disc = ShapeSprites.Disc(168);
        Shadow(frame, name + "Shadow", disc, pos, new Vector2(168, 168));
        Picture(Place(name + "Badge", frame, pos, new Vector2(168, 168)), disc, Color.FromHex("#2B2350"));
        var button = Place(name, frame, pos, new Vector2(140, 140));
        Picture(button, ring, raycast: true);
        button.AddComponent<Button>().OnClick.AddSceneListener(onClick);
        Label(frame, name + "Caption", caption, pos + new Vector2(0, -112), new Vector2(200, 44), 32);
    }
}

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

    /// <summary>A figure standing on its feet in a slot; without a sprite it takes a strip frame's size (its strip comes later).</summary>
    internal static SceneObject Standing(string name, SceneObject? slot, Sprite? sprite)
    {
        var o = new SceneObject(name, slot);
        o.Rect.SetAnchor(new Vector2(0.5f, 0));
        o.Rect.Pivot = new Vector2(0.5f, 0);
        var size = sprite?.NativeSize ?? StripFrameSize;
        o.Rect.SizeDelta = size;
        var fit = MathF.Min(1.25f, MathF.Min(144 / size.X, 330 / size.Y));
        o.Rect.LocalScale = new Vector2(fit, fit);
        Picture(o, sprite, raycast: true);
        return o;
    }
}

/// <summary>Hands the voices to the characters on stage as they arrive from the workers.</summary>
public sealed class CustomVoiceArrivals : Component
{
    public CustomCharacterResources? resources;
    /// <summary>On while every character on stage has its voice, so scripts and tests can wait for it.</summary>
    public SceneObject? readyMarker;
    private bool _said;

    protected override void OnDestroy() => resources?.StopVoices();

    protected override void Update()
    {
        if (resources == null) return;
        if (SoundLibrary.AllRecordingsFirst) resources.HoldForDueVoices(CustomModeAudioController.Instance);
        resources.TakeArrivedVoices();
        var ready = resources.VoicesReady;
        if (readyMarker != null && !readyMarker.IsDestroyed && readyMarker.ActiveSelf != ready) readyMarker.SetActive(ready);
        if (!ready || _said) return;
        _said = true;
        Log.Info("Custom stage: the voices on stage are in.");
    }
}

/// <summary>
/// Sits on a custom stage character (before its animation): gives it its strip when it comes on stage and lets
/// the strip go when it leaves (the pictures are taken off, to be filled again on its next visit).
/// </summary>
public sealed class CustomStripOnStage : Component
{
    public CustomCharacterResources? resources;
    public int id;
    public (AnimationState Default, AnimationState Black) states;
    private bool _holding;

    protected override void OnEnable()
    {
        if (resources == null || states.Default == null || _holding) return;
        _holding = true;
        var strip = resources.AcquireStrip(id);
        // The copies of a pick in the nine slots share their states: the first on stage fills them for all.
        if (states.Default.frames.Count == 0) states.Default.frames.AddRange(strip);
        if (states.Black.frames.Count == 0) states.Black.frames.AddRange(strip);
        var image = GetComponent<Image>();
        if (image != null && states.Default.frames.Count > 0 && (image.Sprite == null || !states.Default.frames.Contains(image.Sprite)))
            image.Sprite = states.Default.frames[0];
    }

    protected override void OnDisable()
    {
        if (resources == null || !_holding) return;
        _holding = false;
        resources.ReleaseStrip(id);
    }
}

/// <summary>Sits on a custom stage character: holds its voice while it is on stage and lets it go when it leaves.</summary>
public sealed class CustomVoiceOnStage : Component
{
    public CustomCharacterResources? resources;
    public int id;
    private bool _holding;

    protected override void OnEnable()
    {
        if (resources == null || _holding) return;
        _holding = true;
        resources.Attach(SceneObject, id);
    }

    protected override void OnDisable()
    {
        if (resources == null || !_holding) return;
        _holding = false;
        resources.Detach(SceneObject, id);
    }
}

/// <summary>Sits on a custom tray icon: pressing it starts the pick's voice, so it is usually in by the drop.</summary>
public sealed class CustomVoicePrefetch : Component, IPointerDownHandler
{
    public CustomCharacterResources? resources;
    public int id;

    public void OnPointerDown(PointerEventData e) => resources?.Prefetch(id);
}
