using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Play;
using Loopstage.Content.Sound;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Effects;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;
using Loopstage.Content.Localization;
using Loopstage.Content.Styles;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>
/// Builds a mix stage from its style: background with its dark twin and overlay, the title sign, the
/// floor with the style's slots, the tray of the style's icons in rows of roles (beats, effects, melodies,
/// voices), the dark tray, the replay and home buttons with their countdown rings, the notices, and the
/// stage's controllers. Pictures and voices come from the style's shared caches, so every slot points at
/// the same sprites and clips.
/// Pictures with a dark twin ("Background", "Sign", "Floor", "Prop Left"...) carry a
/// <see cref="FrameAnimation"/> that does not play, with frames [default, dark]; the overlay
/// ("BackgroundOverlay", inactive) carries its frames the same way; horror figures wait inactive under "Horror".
/// </summary>
public static class StageScene
{
    /// <summary>The stage of the first style; styles may differ (see their table).</summary>
    public const int SlotCount = 7;
    public const int IconCount = 20;
    /// <summary>The character placed by the dark trigger after the transformation (not in the tray).</summary>
    public const int DarkCharacterId = StyleTable.DarkCharacter;
    /// <summary>A sixteenth note of the 8.3 s bar: a 16-frame strip lasts one measure.</summary>
    public const float StripFrameRate = 0.51875f / 4;


    /// <summary>Where the horror figures wait: two watchers at the sides of the sky, a tall one behind the singers.</summary>
    public static readonly Vector2[] HorrorSpots = { new(-390, 640), new(400, 700), new(160, 560) };

    private const float SlotHeight = 340, FeetLine = 330, BackRowRise = 190;
    private static readonly string[] RowNames = { "BEATS", "EFFECTS", "MELODIES", "VOICES" };
    private static readonly string[] RowKeys = { "Beats", "Effects", "Melodies", "Voices" };

    // Role colour families: beats warm, effects green and teal, melodies blue and violet, voices yellow and pink.
    private static readonly Color[] RoleColors =
    {
        Color.FromHex("#FF6B4A"), Color.FromHex("#2EC4A0"), Color.FromHex("#5B7CFF"), Color.FromHex("#FFC23D"),
    };

    public static PlayMode ModeOf(int id) => id switch
    {
        9 or 19 => PlayMode.PlayHalfCycle,
        6 or 13 or 17 => PlayMode.PlayThreeCycle,
        _ => PlayMode.PlayFullCycle,
    };

    /// <summary>Where each slot stands: feet position relative to the floor line's centre, slot width, and whether it is in the back row.</summary>
    public static (Vector2 Feet, float Width, bool Back)[] SlotPlaces(StyleInfo style)
    {
        var n = style.SlotCount;
        var places = new List<(Vector2, float, bool)>();
        switch (style.Layout)
        {
            case SlotLayout.TwoRows:
            {
                var front = Math.Min(n, 5);
                var back = n - front;
                for (var j = 0; j < back; j++) places.Add((new Vector2((j - (back - 1) / 2f) * 150, BackRowRise), 146, true));
                for (var j = 0; j < front; j++) places.Add((new Vector2((j - (front - 1) / 2f) * 170, 0), 146, false));
                break;
            }
            case SlotLayout.Triple:
                for (var i = 0; i < n; i++)
                {
                    var group = i / 3; var k = i % 3;
                    places.Add((new Vector2((group - 1) * 360 + (k - 1) * 112, k == 1 ? -20 : 0), 108, false));
                }
                break;
            default:
            {
                var pitch = MathF.Min(170, 1050f / n);
                var half = (n - 1) / 2f * pitch;
                for (var i = 0; i < n; i++)
                {
                    var x = (i - (n - 1) / 2f) * pitch;
                    // The arc bends towards the player: the ends stand nearer the front edge of the floor.
                    var y = style.Layout == SlotLayout.Arc && half > 0 ? -48 * (x / half) * (x / half) : 0;
                    places.Add((new Vector2(x, y), pitch - 4, false));
                }
                break;
            }
        }
        return places.ToArray();
    }

    public static void Build(Scene scene, GameType type) => Build(scene, StyleTable.Of(type));

    /// <summary>The stage of a style record: a built-in style's, or a pack's own (its rules those of its base style).</summary>
    public static void Build(Scene scene, StyleInfo style)
    {
        _ = scene;
        var type = style.Type;
        var key = style.Key;
        // The loading screen's preparation (PackScenes) has painted the art and the stage's other pictures beside
        // the voices' render; here they are taken. All are cached after the first open.
        var soundTask = SoundLibrary.Prepare(key);
        var fresh = !ArtLibrary.IsPainted(key);
        var art = ArtLibrary.Get(key);
        var decor = art.Decor;
        var sound = soundTask.GetAwaiter().GetResult();
        // Painting and rendering a style leave a few hundred megabytes of working buffers behind, and the
        // collector would otherwise wait for several styles' worth before returning them.
        // The loading screen usually paints and renders before this runs, so ask whether voices were made.
        if (SoundLibrary.TakeRendered() | fresh) GC.Collect(2, GCCollectionMode.Forced, blocking: true);

        var root = new SceneObject("Canvas-GameManager");
        root.AddComponent<Loopstage.Engine.Hosting.SteadyCollections>();
        root.AddComponent<Canvas>();
        var gm = root.AddComponent<GameManager>();
        gm.gameType = type;

        var bg = Stretch("Background", root);
        TwoLooks(bg, art.Background, art.DarkBackground);
        // H swirls the backdrop for two seconds.
        bg.GetComponent<Image>()!.Material = new Material(ShaderKind.Twirl, "Twirl Background");
        bg.AddComponent<TwirlEffectController>();
        var overlay = Stretch("BackgroundOverlay", root);
        Picture(overlay, decor.OverlayFrames[0]);
        var overlayFrames = overlay.AddComponent<FrameAnimation>();
        overlayFrames.playOnStart = false;
        overlayFrames.frames = decor.OverlayFrames.ToList();
        overlay.SetActive(false);

        // Everything else sits in a portrait frame that stays centred whatever the window's shape.
        var frame = Place("Frame", root, Vector2.Zero, new Vector2(1080, 1920));
        frame.AddComponent<ScreenShaker>();
        // A banner along the top or the bottom never covers a control: the frame steps off its strip.
        root.AddComponent<BannerClearance>().frame = frame.Rect;
        // A landscape window gives the singers the room beside the column.
        var fit = root.AddComponent<StageFit>();
        fit.frame = frame.Rect;

        if (decor.Horror.Length > 0)
        {
            var horror = Place("Horror", frame, Vector2.Zero, new Vector2(1080, 1920));
            for (var i = 0; i < decor.Horror.Length; i++)
            {
                var h = Place($"Horror {i + 1}", horror, HorrorSpots[i % HorrorSpots.Length], decor.Horror[i].NativeSize);
                Picture(h, decor.Horror[i]);
                h.SetActive(false);
            }
        }

        var sign = Place("Sign", frame, new Vector2(0, 840), decor.Sign.Default.NativeSize);
        TwoLooks(sign, decor.Sign.Default, decor.Sign.Dark);
        var title = Label(frame, "Title", style.Title, new Vector2(0, 842), new Vector2(560, 110), style.Title.Length > 14 ? 48 : style.Title.Length > 10 ? 56 : 72);
        title.Color = Color.White;

        var places = SlotPlaces(style);
        var stage = Place("Stage", frame, new Vector2(0, 0), new Vector2(1080, 1920));
        foreach (var side in new[] { -1, 1 })
        {
            var prop = Place(side < 0 ? "Prop Left" : "Prop Right", stage, new Vector2(side * 480, FeetLine - 10 + decor.Prop.Default.NativeSize.Y / 2), decor.Prop.Default.NativeSize);
            TwoLooks(prop, decor.Prop.Default, decor.Prop.Dark);
        }
        {
            // The portrait column raises its back rows on the riser even where the row has none.
            var backWidth = places.Where(p => p.Back).Select(p => MathF.Abs(p.Feet.X)).DefaultIfEmpty(300).Max() * 2 + 220;
            var riser = Place("Floor Back", stage, new Vector2(0, FeetLine + BackRowRise - 30), new Vector2(backWidth, 120));
            TwoLooks(riser, decor.Floor.Default, decor.Floor.Dark);
            riser.SetActive(places.Any(p => p.Back));
        }
        Shadow(stage, "FloorShadow", ShapeSprites.Rounded(1064, 120, 42), new Vector2(0, FeetLine - 30), new Vector2(1064, 120), 0.4f);
        TwoLooks(Place("Floor", stage, new Vector2(0, FeetLine - 30), new Vector2(1064, 120)), decor.Floor.Default, decor.Floor.Dark);
        for (var i = 0; i < places.Length; i++)
        {
            var spot = Place($"Spot {i + 1}", stage, new Vector2(places[i].Feet.X, FeetLine + places[i].Feet.Y + 6), new Vector2(places[i].Width - 6, 46));
            Picture(spot, ShapeSprites.Glow(140, 46), new Color(1, 0.95f, 0.8f, 0.55f));
        }

        var materials = new StageMaterials();
        var states = new Dictionary<int, (AnimationState Default, AnimationState Black)>();
        var slotsParent = Place("Slots", frame, new Vector2(0, FeetLine + SlotHeight / 2), new Vector2(1080, SlotHeight));
        var slots = new List<Character>();
        var volume = sound.StageVolume(places.Length);
        for (var i = 0; i < places.Length; i++) slots.Add(BuildSlot(slotsParent, i, places[i], style, art, sound, materials, states, volume));
        StagePortrait.Register(fit, stage, slotsParent, PictureHeight(art.EmptySlot, places.Min(p => p.Width)));

        var (trayPanel, darkTrayPanel, darkIcon) = BuildTrays(frame, style, art);
        LateRecordings.Attach(root, sound);

        // Replay and home, each a countdown ring on a round badge.
        var gmRef = gm;
        BuildRoundButton(frame, "HomeButton", "Home", new Vector2(-430, 840), art.HomeFrames[^1], () => gmRef.Home());
        BuildRoundButton(frame, "RestartButton", "Replay", new Vector2(430, 840), art.RestartFrames[^1], () => gmRef.Replay());
        StageRecordButton.Add(frame, key, new Vector2(430, 630));
        MixCodes.AddToStage(root, frame);

        var clock = new SceneObject("LoopAudioController", root).AddComponent<LoopAudioController>();
        clock.defaultFrames = art.RestartFrames.ToList();
        clock.darkFrames = art.RestartDarkFrames.ToList();
        clock.homeDefaultFrames = art.HomeFrames.ToList();
        clock.homeDarkFrames = art.HomeDarkFrames.ToList();

        var theme = new SceneObject("ThemeManager", root).AddComponent<ThemeManager>();
        var animations = new SceneObject("SpriteAnimationManager", root).AddComponent<SpriteAnimationManager>();
        new SceneObject("RemoteConfigManager", root).AddComponent<RemoteConfigManager>();
        new SceneObject("ThemeSelector", root).AddComponent<ThemeSelector>();
        new SceneObject("WobblyEffect", root).AddComponent<WobblyEffect>();
        new SceneObject("JumpingEffect", root).AddComponent<JumpingEffect>();
        new SceneObject("BackgroundFrameAnimator", root).AddComponent<BackgroundFrameAnimator>();

        var darkVoices = new SceneObject("DarkVoices", root).AddComponent<DarkVoices>();
        darkVoices.styleKey = key;
        darkVoices.stageRoot = root;
        darkVoices.theme = theme;
        darkVoices.clock = clock;

        var loader = new SceneObject("DarkStrips", root).AddComponent<DarkStripLoader>();
        loader.art = art;
        loader.theme = theme;
        loader.animations = animations;
        loader.blackStates = states.ToDictionary(kv => kv.Key, kv => kv.Value.Black);
        if (art.DarkStripsPainted) loader.Fill(art.DarkStrips, paintMissing: false);
        foreach (var onStage in SceneObject.FindObjectsOfType<StripOnStage>(includeInactive: true))
            if (onStage.SceneObject.Root == root) onStage.arrived = loader.Arrived;

        // The coming-soon and no-reward notices, and the cover shown while an ad loads.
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
        gm.btnDarkTheme = darkIcon;
        _ = slots;
        _ = trayPanel;
        _ = darkTrayPanel;

        StageLooks.Add(type, root, key);
        // Once the stage is on screen, the voice renderer is compiled for a dark request to come.
        root.AddComponent<AfterFirstFrame>().action = SoundLibrary.CompileRendererAhead;
        // What this build painted afresh is read back on the next start.
        PaintedStore.SaveInBackground();
    }

    /// <summary>
    /// Paints (or reads from the painted store) side by side the shapes and looks the build shows, which it
    /// would otherwise paint one after another on the main thread. The calling thread takes part.
    /// </summary>
    internal static void PaintAhead(string key)
    {
        PaintedStore.Preload(PaintedStore.Shapes);
        var jobs = new List<Action>
        {
            () => PaintedStore.Preload(PaintedStore.StyleGroup(key)),
            () => ShapeSprites.Rounded(1064, 120, 42),
            () => ShapeSprites.Rounded((int)TraySize.X, (int)TraySize.Y, 56),
            () => { ShapeSprites.Glow(140, 46); ShapeSprites.Badge(108); ShapeSprites.Badge(114); ShapeSprites.Rounded(64, 40, 14); ShapeSprites.Rounded(112, 32, 14); ShapeSprites.Disc(168); },
            StageRecordButton.PaintAhead,
        };
        jobs.AddRange(StartSceneServices.ShadowJobs());
        jobs.AddRange(StageLooks.PaintAhead(key));
        Parallel.Invoke(jobs.ToArray());
    }

    /// <summary>A picture with a dark twin: shows the default; frames [default, dark] for the looks to swap.</summary>
    private static void TwoLooks(SceneObject o, Sprite normal, Sprite dark)
    {
        Picture(o, normal);
        var pair = o.AddComponent<FrameAnimation>();
        pair.playOnStart = false;
        pair.frames = new List<Sprite> { normal, dark };
    }

    private sealed class StageMaterials
    {
        public readonly Material Brighten = new(ShaderKind.Brighten, "Brighten");
        public readonly Material BrightenDefault = new(ShaderKind.Brighten, "BrightenEmpty");
        public readonly Material BlackWithAlpha = new(ShaderKind.BlackWithAlpha, "BlackWithAlpha");

        public StageMaterials()
        {
            Brighten.SetFloat("_Brightness", 0.35f);
            BrightenDefault.SetFloat("_Brightness", 0.6f);
            BlackWithAlpha.SetFloat("_Alpha", 0.5f);
        }
    }

    private static Character BuildSlot(SceneObject parent, int i, (Vector2 Feet, float Width, bool Back) place, StyleInfo style, StyleArt art,
        StyleSound sound, StageMaterials mats, Dictionary<int, (AnimationState, AnimationState)> states, float volume)
    {
        var slotObject = Place($"Slot {i + 1}", parent, place.Feet, new Vector2(place.Width, SlotHeight),
            anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        var trigger = slotObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Body height only, so a back-row slot and the front-row slot below it never both hold an icon.
        trigger.Size = new Vector2(place.Width - 4, 190);
        var slot = slotObject.AddComponent<Character>();
        slot.brightenMaterial = mats.Brighten;
        slot.brightenMaterialDefault = mats.BrightenDefault;
        slot.blackWithAlphaMaterial = mats.BlackWithAlpha;

        var empty = Standing("Empty", slotObject, art.EmptySlot, place.Width);
        empty.AddComponent<CharacterAnimator>();
        slot.characters.Add(empty);

        var ids = style.CharacterIds;
        for (var id = 1; id <= ids.Max(); id++)
        {
            if (!ids.Contains(id) || !art.DefaultStrips.ContainsKey(id)) { slot.characters.Add(null); continue; }
            // The strip is painted when the singer first comes on stage; the empty slot has its size.
            var c = Standing($"Character {id}", slotObject, art.EmptySlot, place.Width);
            c.Tag = SpriteAnimationManager.CharacterTag;
            c.SetActive(false);
            c.AddComponent<Button>();

            if (!states.TryGetValue(id, out var pair))
            {
                var painted = art.DefaultStrips.IsPainted(id) ? art.DefaultStrips[id].ToList() : new List<Sprite>();
                pair = (new AnimationState { stateName = AnimationStateName.Default, frames = painted, frameRate = StripFrameRate },
                        new AnimationState { stateName = AnimationStateName.Black, frames = new List<Sprite>(), frameRate = StripFrameRate });
                states[id] = pair;
            }
            var onStage = c.AddComponent<StripOnStage>();
            onStage.strips = art.DefaultStrips;
            onStage.id = id;
            onStage.state = pair.Item1;
            onStage.placeholder = art.EmptySlot;
            var anim = c.AddComponent<SpriteAnimation>();
            anim.animationStates = new List<AnimationState> { pair.Item1, pair.Item2 };
            anim.playMode = ModeOf(id);
            anim.isShakeScreen = id == 9;
            c.AddComponent<CharacterAnimator>();

            var source = c.AddComponent<AudioSource>();
            // Clips are exactly one bar and already panned; the clock restarts them, so they must not wrap on their own.
            source.Loop = false;
            source.Volume = volume;
            var voiceId = sound.Voice(id, 1) == null && id > IconCount ? IconCount : id;
            var clips = c.AddComponent<AudioClipManager>();
            var clip1 = sound.Voice(voiceId, 1);
            var clip2 = sound.Voice(voiceId, 2);
            if (clip1 != null || clip2 != null) clips.InitializeClips(clip1, clip2);
            slot.characters.Add(c);
        }
        return slot;
    }

    // Singers stand as large as the slot allows (their strips are painted with room for that).
    private static float StandingScale(Sprite sprite, float slotWidth) =>
        MathF.Min(1.25f, MathF.Min((slotWidth - 2) / sprite.NativeSize.X, (SlotHeight - 10) / sprite.NativeSize.Y));

    private static float PictureHeight(Sprite sprite, float slotWidth) => StandingScale(sprite, slotWidth) * sprite.NativeSize.Y;

    // A picture standing on the slot's floor line, scaled to fit the slot.
    private static SceneObject Standing(string name, SceneObject slot, Sprite sprite, float slotWidth)
    {
        var o = Place(name, slot, new Vector2(0, 0), sprite.NativeSize, anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        var fit = StandingScale(sprite, slotWidth);
        o.Rect.LocalScale = new Vector2(fit, fit);
        // Only the figure takes a press: in a portrait choir the rows' pictures overlap.
        Picture(o, sprite, raycast: true).AlphaHitThreshold = 0.1f;
        return o;
    }

    // No taller than its four rows need, so the singers above it have the column's room.
    private const float TrayY = -535;
    private static readonly Vector2 TraySize = new(1048, 620);

    /// <summary>The tray and its dark twin. Icons sit in four role rows; styles with more than twenty icons get a sixth column for the extras.</summary>
    private static (SceneObject Tray, SceneObject DarkTray, SceneObject? DarkIcon) BuildTrays(SceneObject frame, StyleInfo style, StyleArt art)
    {
        var panel = ShapeSprites.Rounded((int)TraySize.X, (int)TraySize.Y, 56);
        Shadow(frame, "TrayShadow", panel, new Vector2(0, TrayY), TraySize, 0.45f);
        var tray = Place("Tray", frame, new Vector2(0, TrayY), TraySize);
        Picture(tray, panel, TrayColor(art.Palette));
        var icons = FillTray(tray, style.IconIds, art, false);
        // The icon that turns the stage dark says so: otherwise it is only the tray's last singer.
        if (style.HasDarkSlot && icons.FirstOrDefault(o => o.Name == DarkTriggerName) is { } trigger) MarkDarkTrigger(trigger, art);

        // The dark look's tray: the same singers on dark badges, and the dark character where the style has one.
        var darkTray = Place("DarkTray", frame, new Vector2(0, TrayY), TraySize);
        var darkColor = art.Palette.DarkTop;
        Picture(darkTray, panel, new Color(darkColor.R, darkColor.G, darkColor.B, 0.9f));
        var darkIds = style.DarkCharacterId is { } d && !style.IconIds.Contains(d) ? style.IconIds.Append(d).ToArray() : style.IconIds;
        var darkIcons = FillTray(darkTray, darkIds, art, true);
        darkTray.SetActive(false);
        var darkIcon = style.DarkCharacterId is { } dc ? darkIcons.FirstOrDefault(o => o.Name == dc.ToString()) : null;
        return (tray, darkTray, darkIcon);
    }

    /// <summary>The tray panel takes the style's line colour, deepened, so each style's tray is its own.</summary>
    public static Color TrayColor(StylePalette pal)
    {
        var c = Color.Lerp(Color.Lerp(pal.Outline, pal.SkyTop, 0.22f), new Color(0.05f, 0.05f, 0.1f), 0.35f);
        return new Color(c.R, c.G, c.B, 0.86f);
    }

    private static List<SceneObject> FillTray(SceneObject tray, IReadOnlyList<int> ids, StyleArt art, bool dark)
    {
        var wide = ids.Count > IconCount;
        float badge = wide ? 108 : 114, pitch = wide ? 166 : 190, iconSize = wide ? 90 : 96;
        const float rowPitch = 148, top = 216;
        var columns = wide ? 6 : 5;
        var badgeSprite = ShapeSprites.Badge((int)badge);
        var accent = art.Palette.Accent;
        for (var row = 0; row < 4; row++)
        {
            var y = top - row * rowPitch;
            Localize(Label(tray, $"Row {RowNames[row]}", RowNames[row], new Vector2(-(columns - 1) / 2f * pitch + 30, y + badge / 2 + 16), new Vector2(240, 30), 22,
                dark ? accent : RoleColors[row]), UiTexts.StageTable, RowKeys[row]);
        }
        var icons = new List<SceneObject>();
        var extras = 0;
        foreach (var id in ids)
        {
            int row, col;
            if (id <= IconCount) { row = (id - 1) / 5; col = (id - 1) % 5; }
            else { row = extras++ % 4; col = 5; }
            var pos = new Vector2((col - (columns - 1) / 2f) * pitch, top - row * rowPitch);
            var tint = id > IconCount ? Color.FromHex("#B9A6FF") : Color.Lerp(RoleColors[row], Color.White, col * 0.06f);
            if (dark) tint = Color.Lerp(art.Palette.DarkBottom, accent, 0.35f + 0.05f * col);
            Picture(Place($"Badge {id}", tray, pos, new Vector2(badge, badge)), badgeSprite, tint);
            var icon = BuildIcon(tray, id, pos, iconSize, art, dark);
            // The dark tray's singers are dimmed into the dark look's accent.
            if (dark) icon.GetComponent<Image>()!.Color = Color.Lerp(new Color(0.5f, 0.5f, 0.56f), accent, 0.3f) with { A = 1 };
            icons.Add(icon);
        }
        // A wide tray's places left over after its extras hold a singer still to come.
        if (wide && !dark)
            for (var row = extras; row < 4; row++)
            {
                var pos = new Vector2((5 - (columns - 1) / 2f) * pitch, top - row * rowPitch);
                Picture(Place($"Badge {ComingSoonName}", tray, pos, new Vector2(badge, badge)), badgeSprite, new Color(0.55f, 0.52f, 0.68f, 0.6f));
                BuildComingSoon(tray, pos, iconSize, art);
            }
        return icons;
    }

    /// <summary>The tray's placeholder for a singer still to come: pressed, it says so.</summary>
    public const string ComingSoonName = "ComingSoon";

    private static void BuildComingSoon(SceneObject tray, Vector2 pos, float size, StyleArt art)
    {
        var o = Place(ComingSoonName, tray, pos, new Vector2(size, size));
        // The empty slot's outline, a singer not here yet.
        var fit = MathF.Min(size / art.EmptySlot.NativeSize.X, size / art.EmptySlot.NativeSize.Y);
        Picture(o, art.EmptySlot, new Color(1, 1, 1, 0.8f), raycast: true);
        o.Rect.SizeDelta = art.EmptySlot.NativeSize * fit;
        Label(o, "Mark", "?", new Vector2(0, -4), new Vector2(size, size), 48, Color.White);
        o.AddComponent<ComingSoonHandler>();
    }

    /// <summary>The default tray's icon that starts the dark transformation in styles with a dark slot.</summary>
    public const string DarkTriggerName = "20";

    private static void MarkDarkTrigger(SceneObject icon, StyleArt art)
    {
        var hint = Place("DarkHint", icon, new Vector2(0, -52), new Vector2(112, 32));
        Picture(hint, ShapeSprites.Rounded(112, 32, 14), Color.Lerp(art.Palette.DarkBottom, art.Palette.Accent, 0.45f) with { A = 0.95f });
        Localize(Label(hint, "DarkHintText", "DARK", Vector2.Zero, new Vector2(106, 28), 20), UiTexts.StageTable, "DarkHint");
    }

    private static SceneObject BuildIcon(SceneObject parent, int id, Vector2 pos, float size, StyleArt art, bool dark)
    {
        var name = id.ToString();
        var sprite = art.Icons.TryGetValue(id, out var s) ? s : art.Icons.Values.First();
        var icon = Place(name, parent, pos, new Vector2(size, size));
        icon.Tag = Character.ButtonTag;
        Picture(icon, sprite, raycast: true);
        icon.AddComponent<Button>();
        icon.AddComponent<BoxCollider>().Size = new Vector2(90, 90);
        icon.AddComponent<Drag>().characterIndex = id;
        icon.AddComponent<ButtonGrayscaleController>().grayscaleMaterial = new Material(ShaderKind.Grey, "Grey " + name);
        var prefetch = icon.AddComponent<StripPrefetch>();
        prefetch.art = art;
        prefetch.id = id;
        prefetch.dark = dark;

        var ad = Place(Drag.AdBadgeName, icon, new Vector2(size * 0.37f, size * 0.4f), new Vector2(64, 40));
        Picture(ad, ShapeSprites.Rounded(64, 40, 14), Color.FromHex("#FF3B6B"));
        Label(ad, "AdText", "AD", Vector2.Zero, new Vector2(60, 36), 24);
        return icon;
    }

    private static void BuildRoundButton(SceneObject frame, string name, string caption, Vector2 pos, Sprite ring, Action onClick)
    {
        var disc = ShapeSprites.Disc(168);
        Shadow(frame, name + "Shadow", disc, pos, new Vector2(168, 168));
        Picture(Place(name + "Badge", frame, pos, new Vector2(168, 168)), disc, Color.FromHex("#2B2350"));
        var button = Place(name, frame, pos, new Vector2(140, 140));
        Picture(button, ring, raycast: true);
        button.AddComponent<Button>().OnClick.AddSceneListener(onClick);
        // White on a pale backdrop (LUMBRIX's pinks) cannot be read: the caption sits on a dark pill of the badge's colour.
        Picture(Place(name + "CaptionBack", frame, pos + new Vector2(0, -112), new Vector2(176, 46)), ShapeSprites.Rounded(176, 46, 23), Color.FromHex("#2B2350") with { A = 0.85f });
        Localize(Label(frame, name + "Caption", caption, pos + new Vector2(0, -112), new Vector2(164, 44), 32), UiTexts.StageTable, caption);
    }
}
