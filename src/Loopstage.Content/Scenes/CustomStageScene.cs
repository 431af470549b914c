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
        _ = scene;
        var data = SelectedCharactersData.Shared;
        if (data.selectedCharacters.Count == 0) FillRandom(data);
        var watch = Stopwatch.StartNew();
        var resources = CustomCharacterResources.Prepare(data.selectedCharacters.Select(c => c.characterId).ToList());
        LastPrepareTime = watch.Elapsed;
        Log.Info($"Custom stage: {data.selectedCharacters.Count} picks painted in {watch.ElapsedMilliseconds} ms; their voices follow.");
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

        // Turns on when every pick has its voice, so scripts and tests can wait for it.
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
/// The stage character resources "Characters/{k}": for each picked character its singing figure (strip, voice
/// with its two recordings, id marker), made fresh on every load. Only the picks are painted, several styles at
/// once. Their voices come after the stage has opened: from the group's bundle when it is in memory, else rendered
/// on workers; a group plays nothing in its first bar, so they are in before anyone is heard.
/// </summary>
public sealed class CustomCharacterResources
{
    /// <summary>One pick's voice: filled on a worker, taken on the main thread once <see cref="Ready"/>.</summary>
    internal sealed class Voice
    {
        public string? Bundle;
        public AudioClip? One, Two;
        private volatile bool _ready;
        public bool Ready => _ready;
        public void Done(AudioClip? one, AudioClip? two) { One = one; Two = two; _ready = true; }
    }

    private readonly Dictionary<int, Sprite[]> _strips = new();
    private readonly Dictionary<int, Sprite> _icons = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<int, (AnimationState, AnimationState)> _states = new();
    private readonly List<(SceneObject Character, Voice Voice)> _waiting = new();
    private static readonly int[] CharIds = CharacterSlotLoader.BuildCharIds();

    public Sprite? IconOf(int pickerId) => _icons.GetValueOrDefault(pickerId);

    /// <summary>Every pick's voice has arrived (and been given to the characters made so far).</summary>
    public bool VoicesReady => _waiting.Count == 0 && _voices.Values.All(v => v.Ready);

    // The last band's figures and voices: a stage opened again with the same picks (or a few changed) only
    // paints and renders what is new, and nothing outside the current band is kept.
    private static readonly Dictionary<int, (Sprite[]? Strip, Sprite? Icon, Voice Voice)> Kept = new();
    private static readonly object KeptGate = new();
    private static CancellationTokenSource _band = new();

    // A new run of the engine stops the last band's voice workers; its finished figures and voices stay for a reopening.
    static CustomCharacterResources() => Loopstage.Engine.GameEngine.OnReset(() => { lock (KeptGate) _band.Cancel(); });

    public static CustomCharacterResources Prepare(IReadOnlyList<int> pickerIds)
    {
        var r = new CustomCharacterResources();
        var wanted = pickerIds.Distinct().Where(id => CustomGroups.GroupOf(id) >= 0).ToList();
        Dictionary<int, (Sprite[]? Strip, Sprite? Icon, Voice Voice)> kept;
        CancellationToken band;
        lock (KeptGate)
        {
            kept = wanted.Where(Kept.ContainsKey).ToDictionary(id => id, id => Kept[id]);
            // The old band goes before the new one is made, so two bands' voices are never held at once.
            Kept.Clear();
            _band.Cancel();
            _band = new CancellationTokenSource();
            band = _band.Token;
            r._myBand = _band;
        }
        var byStyle = wanted.Where(id => !kept.ContainsKey(id)).GroupBy(id => CustomPickerPanel.CharacterOf(id).StyleKey).ToList();
        var pictures = new ConcurrentDictionary<string, StylePictures>();
        // Each painter holds its canvases, so a few styles at a time.
        Parallel.ForEach(byStyle, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, s =>
        {
            var ids = s.Select(id => CustomPickerPanel.CharacterOf(id).IconId).Distinct().ToArray();
            pictures[s.Key] = ArtLibrary.GetPictures(s.Key, ids, ids);
        });
        foreach (var s in byStyle)
        {
            var pics = pictures[s.Key];
            foreach (var id in s)
            {
                var iconId = CustomPickerPanel.CharacterOf(id).IconId;
                kept[id] = (pics.DefaultStrips.GetValueOrDefault(iconId), pics.Icons.GetValueOrDefault(iconId), new Voice());
            }
        }
        foreach (var (id, e) in kept)
        {
            if (e.Strip != null) r._strips[id] = e.Strip;
            if (e.Icon != null) r._icons[id] = e.Icon;
            r._voices[id] = e.Voice;
        }
        lock (KeptGate)
        {
            Kept.Clear();
            foreach (var (id, e) in kept) Kept[id] = e;
        }
        if (byStyle.Count > 0) WorkBuffers.Trim();
        StartVoices(r._voices.Where(v => !v.Value.Ready).ToList(), band);
        return r;
    }

    /// <summary>The band's voices on workers: a group whose bundle is in memory reads its clips from it, the others are rendered.</summary>
    private static void StartVoices(List<KeyValuePair<int, Voice>> voices, CancellationToken band)
    {
        if (voices.Count == 0) return;
        var loader = Game.Bundles.AssetBundleLoader.Instance;
        var jobs = new List<(int Id, Voice Voice, Game.Bundles.VoiceBundle? Bundle, string? Clip)>();
        foreach (var (id, v) in voices)
        {
            var name = CustomModeAudioSourceManager.ClipNameOf(id);
            var bundleName = CustomModeAudioSourceManager.BundleNameOf(CustomGroups.GroupOf(id));
            var bundle = loader?.GetCachedBundle(bundleName);
            if (bundle == null || name == null || !bundle.AssetNames.Contains(name)) bundle = null;
            v.Bundle = bundle == null ? null : bundleName;
            jobs.Add((id, v, bundle, name));
        }
        var rendered = 0;
        _ = Task.Run(() =>
        {
            // Each voice worker holds about 16 MB of scratch, so the fan-out is capped.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, j =>
            {
                if (band.IsCancellationRequested || j.Voice.Ready) return;
                if (j.Bundle != null)
                {
                    // Read here, so the stage's filler finds them at hand; held by the voice while the band plays.
                    var first = j.Bundle.LoadAsset<AudioClip>(j.Clip!);
                    if (band.IsCancellationRequested) return;
                    j.Voice.Done(first, j.Bundle.LoadAsset<AudioClip>(j.Clip + "_2"));
                    return;
                }
                var (key, iconId, second) = CustomPickerPanel.CharacterOf(j.Id);
                var def = StyleCatalog.Find(key);
                var one = VoiceRenderer.Render(def, iconId, 1);
                var two = VoiceRenderer.Render(def, iconId, 2);
                // The group's second takes of a singer sing its recordings the other way round.
                if (second) (one, two) = (two, one);
                j.Voice.Done(one, two);
                // Every render leaves large buffers behind; the collector would let dozens pile up.
                if (Interlocked.Add(ref rendered, 2) % 8 == 0) GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            });
            WorkBuffers.Trim();
        }, CancellationToken.None);
    }

    /// <summary>Stops the voice workers of the band (the stage went away); the next stage of the band takes up what is missing.</summary>
    public void StopVoices() { lock (KeptGate) _myBand?.Cancel(); }

    private CancellationTokenSource? _myBand;

    /// <summary>Forgets the kept band (tests, benchmarks).</summary>
    public static void ClearKept() { lock (KeptGate) { Kept.Clear(); _band.Cancel(); } }

    /// <summary>A fresh stage character for "Characters/{k}", or null when k holds no prepared pick.</summary>
    public SceneObject? Load(string path)
    {
        const string prefix = "Characters/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !int.TryParse(path.AsSpan(prefix.Length), out var k)) return null;
        if (k < 0 || k >= CharIds.Length || CharIds[k] < 1) return null;
        var id = CharIds[k];
        if (!_strips.TryGetValue(id, out var strip) || strip.Length == 0) return null;
        var c = Standing($"Character {k}", null, strip[0]);
        if (CustomPickerPanel.CharacterOf(id).SecondTake) c.Rect.LocalScale *= new Vector2(-1, 1);
        c.Tag = SpriteAnimationManager.CharacterTag;
        c.AddComponent<Button>();
        c.AddComponent<CharacterId>().charId = id;
        if (!_states.TryGetValue(id, out var pair))
        {
            pair = (new AnimationState { stateName = AnimationStateName.Default, frames = strip.ToList(), frameRate = StageScene.StripFrameRate },
                    new AnimationState { stateName = AnimationStateName.Black, frames = strip.ToList(), frameRate = StageScene.StripFrameRate });
            _states[id] = pair;
        }
        var anim = c.AddComponent<SpriteAnimation>();
        anim.animationStates = new List<AnimationState> { pair.Item1, pair.Item2 };
        c.AddComponent<CharacterAnimator>();
        var source = c.AddComponent<AudioSource>();
        source.Loop = false;
        c.AddComponent<AudioClipManager>();
        if (_voices.TryGetValue(id, out var voice))
        {
            if (voice.Ready) Give(c, voice);
            else _waiting.Add((c, voice));
        }
        return c;
    }

    /// <summary>Gives the characters made so far the voices that have arrived; runs once a frame on the stage.</summary>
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

    internal static SceneObject Standing(string name, SceneObject? slot, Sprite sprite)
    {
        var o = new SceneObject(name, slot);
        o.Rect.SetAnchor(new Vector2(0.5f, 0));
        o.Rect.Pivot = new Vector2(0.5f, 0);
        o.Rect.SizeDelta = sprite.NativeSize;
        var fit = MathF.Min(1.25f, MathF.Min(144 / sprite.NativeSize.X, 330 / sprite.NativeSize.Y));
        o.Rect.LocalScale = new Vector2(fit, fit);
        Picture(o, sprite, raycast: true);
        return o;
    }
}

/// <summary>Hands the picks' voices to the stage's characters as they arrive from the workers.</summary>
public sealed class CustomVoiceArrivals : Component
{
    public CustomCharacterResources? resources;
    public SceneObject? readyMarker;
    private bool _said;

    protected override void OnDestroy() => resources?.StopVoices();

    protected override void Update()
    {
        if (resources == null || _said) return;
        resources.TakeArrivedVoices();
        if (!resources.VoicesReady) return;
        _said = true;
        readyMarker?.SetActive(true);
        Log.Info("Custom stage: every pick has its voice.");
    }
}
