using System.Numerics;
using Loopstage.Content.Art;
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
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>
/// Builds a mix stage: background, a floor with seven slots, the tray of twenty icons in four rows
/// (beats, effects, melodies, voices), the replay and home buttons with their countdown rings, and
/// the stage's controllers. Pictures and voices come from the style's shared caches, so every slot
/// points at the same sprites and clips.
/// </summary>
public static class StageScene
{
    public const int SlotCount = 7;
    public const int IconCount = 20;
    /// <summary>The character placed by the dark trigger after the transformation (not in the tray).</summary>
    public const int DarkCharacterId = 21;
    /// <summary>A sixteenth note of the 8.3 s bar: a 16-frame strip lasts one measure.</summary>
    public const float StripFrameRate = 0.51875f / 4;

    private const float SlotWidth = 150, SlotHeight = 340, FeetLine = 330;
    private static readonly string[] RowNames = { "BEATS", "EFFECTS", "MELODIES", "VOICES" };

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

    public static void Build(Scene scene, GameType type)
    {
        _ = scene;
        var key = ArtLibrary.KeyOf(type);
        // Voices render while the art is painted; both are cached after the first open.
        var soundTask = SoundLibrary.Prepare(key);
        var art = ArtLibrary.Get(key);
        var sound = soundTask.GetAwaiter().GetResult();

        var root = new SceneObject("Canvas-GameManager");
        root.AddComponent<Canvas>();
        var gm = root.AddComponent<GameManager>();
        gm.gameType = type;

        var bg = Stretch("Background", root);
        Picture(bg, art.Background);

        // Everything else sits in a portrait frame that stays centred whatever the window's shape.
        var frame = Place("Frame", root, Vector2.Zero, new Vector2(1080, 1920));
        frame.AddComponent<ScreenShaker>();

        var title = Label(frame, "Title", key, new Vector2(0, 840), new Vector2(560, 110), 76);
        title.Color = Color.White;

        // Stage floor, a spot of light under each slot.
        var stage = Place("Stage", frame, new Vector2(0, 0), new Vector2(1080, 1920));
        var floorSprite = ShapeSprites.Floor(1064, 120, Color.FromHex("#7A4B2A"), Color.FromHex("#3B2212"), Color.FromHex("#FFD9A0"));
        Shadow(stage, "FloorShadow", ShapeSprites.Rounded(1064, 120, 42), new Vector2(0, FeetLine - 30), new Vector2(1064, 120), 0.4f);
        Picture(Place("Floor", stage, new Vector2(0, FeetLine - 30), new Vector2(1064, 120)), floorSprite);
        for (var i = 0; i < SlotCount; i++)
        {
            var spot = Place($"Spot {i + 1}", stage, new Vector2(SlotX(i), FeetLine + 6), new Vector2(140, 46));
            Picture(spot, ShapeSprites.Glow(140, 46), new Color(1, 0.95f, 0.8f, 0.55f));
        }

        var materials = new StageMaterials();
        var states = new Dictionary<int, (AnimationState Default, AnimationState Black)>();
        var slotsParent = Place("Slots", frame, new Vector2(0, FeetLine + SlotHeight / 2), new Vector2(SlotWidth * SlotCount, SlotHeight));
        var slots = new List<Character>();
        for (var i = 0; i < SlotCount; i++) slots.Add(BuildSlot(slotsParent, i, art, sound, materials, states));

        var (icons, darkIcon) = BuildTray(frame, art);

        // Replay and home, each a countdown ring on a round badge.
        var gmRef = gm;
        BuildRoundButton(frame, "HomeButton", "Home", new Vector2(-430, 840), art.HomeFrames[^1], () => gmRef.Home());
        BuildRoundButton(frame, "RestartButton", "Replay", new Vector2(430, 840), art.RestartFrames[^1], () => gmRef.Replay());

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

        gm.parentObjects = new List<SceneObject?> { slotsParent };
        gm.themeManager = theme;
        gm.spriteAnimationManager = animations;
        gm.btnDarkTheme = darkIcon;
        _ = icons;
        _ = slots;
        StageLooks.Add(type, root);
    }

    private static float SlotX(int i) => (i - (SlotCount - 1) / 2f) * SlotWidth;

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

    private static Character BuildSlot(SceneObject parent, int i, StyleArt art, StyleSound sound, StageMaterials mats,
        Dictionary<int, (AnimationState, AnimationState)> states)
    {
        var slotObject = Place($"Slot {i + 1}", parent, new Vector2(SlotX(i) , 0), new Vector2(SlotWidth - 4, SlotHeight),
            anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        slotObject.AddComponent<BoxCollider>().IsTrigger = true;
        var slot = slotObject.AddComponent<Character>();
        slot.brightenMaterial = mats.Brighten;
        slot.brightenMaterialDefault = mats.BrightenDefault;
        slot.blackWithAlphaMaterial = mats.BlackWithAlpha;

        var empty = Standing("Empty", slotObject, art.EmptySlot);
        empty.AddComponent<CharacterAnimator>();
        slot.characters.Add(empty);

        for (var id = 1; id <= DarkCharacterId; id++)
        {
            var strips = Strip(art.DefaultStrips, id) ?? Strip(art.DefaultStrips, IconCount);
            var black = Strip(art.BlackStrips, id) ?? strips;
            if (strips == null || strips.Length == 0) { slot.characters.Add(null); continue; }
            var c = Standing($"Character {id}", slotObject, strips[0]);
            c.Tag = SpriteAnimationManager.CharacterTag;
            c.SetActive(false);
            c.AddComponent<Button>();

            if (!states.TryGetValue(id, out var pair))
            {
                pair = (new AnimationState { stateName = AnimationStateName.Default, frames = strips.ToList(), frameRate = StripFrameRate },
                        new AnimationState { stateName = AnimationStateName.Black, frames = black!.ToList(), frameRate = StripFrameRate });
                states[id] = pair;
            }
            var anim = c.AddComponent<SpriteAnimation>();
            anim.animationStates = new List<AnimationState> { pair.Item1, pair.Item2 };
            anim.playMode = ModeOf(id);
            anim.isShakeScreen = id == 9;
            c.AddComponent<CharacterAnimator>();

            var source = c.AddComponent<AudioSource>();
            // Clips are exactly one bar and already panned; the clock restarts them, so they must not wrap on their own.
            source.Loop = false;
            var voiceId = id == DarkCharacterId && sound.Voice(id, 1) == null ? IconCount : id;
            var clips = c.AddComponent<AudioClipManager>();
            var clip1 = sound.Voice(voiceId, 1);
            var clip2 = sound.Voice(voiceId, 2);
            if (clip1 != null || clip2 != null) clips.InitializeClips(clip1, clip2);
            slot.characters.Add(c);
        }
        return slot;
    }

    private static Sprite[]? Strip(IReadOnlyDictionary<int, Sprite[]> strips, int id) => strips.TryGetValue(id, out var s) ? s : null;

    // A picture standing on the slot's floor line, scaled to fit the slot.
    private static SceneObject Standing(string name, SceneObject slot, Sprite sprite)
    {
        var o = Place(name, slot, new Vector2(0, 0), sprite.NativeSize, anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        // Singers stand as large as the slot allows (their strips are painted with room for that).
        var fit = MathF.Min(1.25f, MathF.Min((SlotWidth - 6) / sprite.NativeSize.X, (SlotHeight - 10) / sprite.NativeSize.Y));
        o.Rect.LocalScale = new Vector2(fit, fit);
        Picture(o, sprite, raycast: true);
        return o;
    }

    private static (List<SceneObject> Icons, SceneObject DarkIcon) BuildTray(SceneObject frame, StyleArt art)
    {
        const float badge = 172, pitch = 198, rowPitch = 235, top = 330, trayY = -300;
        var trayPanel = ShapeSprites.Rounded(1048, 1010, 56);
        Shadow(frame, "TrayShadow", trayPanel, new Vector2(0, trayY), new Vector2(1048, 1010), 0.45f);
        var tray = Place("Tray", frame, new Vector2(0, trayY), new Vector2(1048, 1010));
        Picture(tray, trayPanel, new Color(0.08f, 0.07f, 0.16f, 0.82f));

        var badgeSprite = ShapeSprites.Badge(172);
        var adSprite = ShapeSprites.Rounded(64, 40, 14);
        var icons = new List<SceneObject>();
        for (var row = 0; row < 4; row++)
        {
            var y = top - row * rowPitch;
            Label(tray, $"Row {RowNames[row]}", RowNames[row], new Vector2(-370, y + badge / 2 + 22), new Vector2(240, 36), 26,
                RoleColors[row]);
        }
        for (var id = 1; id <= IconCount; id++)
        {
            var row = (id - 1) / 5;
            var col = (id - 1) % 5;
            var pos = new Vector2((col - 2) * pitch, top - row * rowPitch);
            var tint = Color.Lerp(RoleColors[row], Color.White, col * 0.06f);
            Picture(Place($"Badge {id}", tray, pos, new Vector2(badge, badge)), badgeSprite, tint);
            icons.Add(BuildIcon(tray, id.ToString(), pos, art));
        }
        // The dark character's icon belongs to the dark tray, hidden until the dark look takes over.
        var darkTray = Place("DarkTray", frame, new Vector2(0, trayY), new Vector2(1048, 1010));
        darkTray.SetActive(false);
        var darkIcon = BuildIcon(darkTray, DarkCharacterId.ToString(), new Vector2(0, 0), art);
        return (icons, darkIcon);
    }

    private static SceneObject BuildIcon(SceneObject parent, string name, Vector2 pos, StyleArt art)
    {
        var id = int.Parse(name);
        var sprite = art.Icons.TryGetValue(id, out var s) ? s : art.Icons.Values.First();
        var icon = Place(name, parent, pos, new Vector2(140, 140));
        icon.Tag = Character.ButtonTag;
        Picture(icon, sprite, raycast: true);
        icon.AddComponent<Button>();
        icon.AddComponent<BoxCollider>().Size = new Vector2(90, 90);
        icon.AddComponent<Drag>();
        icon.AddComponent<ButtonGrayscaleController>().grayscaleMaterial = new Material(ShaderKind.Grey, "Grey " + name);

        var ad = Place(Drag.AdBadgeName, icon, new Vector2(52, 56), new Vector2(64, 40));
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
        Label(frame, name + "Caption", caption, pos + new Vector2(0, -112), new Vector2(200, 44), 32);
    }
}
