using System.Diagnostics;
using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Localization;
using Loopstage.Content.Play;
using Loopstage.Content.Sound;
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
    private const float CustomFigureScale = 0.8f;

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
        // A played-back mix code brings its own band; the player's picks stay as they are.
        var data = CustomMixBand.For(MixPlayer.Pending) ?? SelectedCharactersData.Shared;
        if (data.selectedCharacters.Count == 0) FillRandom(data);
        var watch = Stopwatch.StartNew();
        var resources = CustomCharacterResources.Prepare(data.selectedCharacters.Select(c => c.characterId).ToList());
        LastPrepareTime = watch.Elapsed;
        Log.Info($"Custom stage: {data.selectedCharacters.Count} picks painted in {watch.ElapsedMilliseconds} ms; each voice follows its character on stage.");
        var art = ArtLibrary.Get(ArtLibrary.KeyOf(ChromeStyle));

        var root = new SceneObject("Canvas-GameManager");
        root.AddComponent<Loopstage.Engine.Hosting.SteadyCollections>();
        root.AddComponent<Canvas>();
        var gm = root.AddComponent<GameManager>();
        gm.gameType = ChromeStyle;
        Picture(Stretch("Background", root), ShapeSprites.Gradient(8, 256, Color.FromHex("#2A1B5E"), Color.FromHex("#0C0A22")));
        var frame = Place("Frame", root, Vector2.Zero, new Vector2(1080, 1920));
        // A wide window's banner runs along the top, over Home, the title and Replay: the frame steps below it.
        var clearance = root.AddComponent<Loopstage.Game.Effects.BannerClearance>();
        clearance.frame = frame.Rect;
        clearance.topOnly = true;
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
        // A portrait column stands the band as a choir over the tray; a landscape window gives it the room beside the column.
        var fit = root.GetComponent<StageFit>() ?? root.AddComponent<StageFit>();
        fit.frame = frame.Rect;
        // The custom band's pictures are fitted to their figures (no room kept for a style's bob and hats), so at the
        // stage's size they would crowd each other and reach past the column's edges.
        StagePortrait.Register(fit, stage, slotsParent, CustomCharacterResources.StandingHeight(art.EmptySlot), CustomFigureScale);

        // On while every character on stage has its voice, so scripts and tests can wait for it.
        var ready = new SceneObject("VoicesReady", root);
        ready.SetActive(false);
        var arrivals = root.AddComponent<CustomVoiceArrivals>();
        arrivals.resources = resources;
        arrivals.readyMarker = ready;

        var loader = (CharacterSlotLoader)new SceneObject("CharacterSlotLoader", root).AddComponent(new CharacterSlotLoader { selectedCharactersData = data });
        loader.characterSlots = slots;
        loader.loadResource = resources.Load;

        BuildTray(frame, data, resources);

        BuildRoundButton(frame, "HomeButton", "Home", new Vector2(-430, 840), art.HomeFrames[^1], () => gm.Home());
        BuildRoundButton(frame, "RestartButton", "Replay", new Vector2(430, 840), art.RestartFrames[^1], () => gm.Replay());
        StageRecordButton.Add(frame, "CUSTOM_MIX", new Vector2(430, 630));
        MixCodes.AddToCustomStage(root, frame, frame.FindChild("Tray") ?? frame, CustomMixBand.CopyButtonAt);

        var clock = (CustomModeAudioController)new SceneObject("CustomModeAudioController", root).AddComponent(new CustomModeAudioController { selectedCharactersData = data });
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

    // No taller than the picks need, so the singers above it have the column's room.
    private const float TrayY = -535;
    private static readonly Vector2 TraySize = new(1048, 620);

    private static void BuildTray(SceneObject frame, SelectedCharactersData data, CustomCharacterResources resources)
    {
        var panel = ShapeSprites.Rounded((int)TraySize.X, (int)TraySize.Y, 56);
        Shadow(frame, "TrayShadow", panel, new Vector2(0, TrayY), TraySize, 0.45f);
        var tray = Place("Tray", frame, new Vector2(0, TrayY), TraySize);
        Picture(tray, panel, new Color(0.12f, 0.08f, 0.25f, 0.9f));
        var active = Place("ActiveButtons", tray, Vector2.Zero, TraySize - new Vector2(40, 40));
        var grid = active.AddComponent<GridLayout>();
        grid.spacing = new Vector2(10, 14);
        grid.paddingLeft = grid.paddingRight = grid.paddingTop = grid.paddingBottom = 10;
        var flexible = active.AddComponent<FlexibleGrid>();
        flexible.grid = grid;
        var inactive = Place("InactiveButtons", frame, new Vector2(-5000, 0), new Vector2(10, 10));
        inactive.SetActive(false);

        var activator = (ActivateCharacterButtons)tray.AddComponent(new ActivateCharacterButtons { selectedCharactersData = data });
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
            icon.AddComponent<Drag>().characterIndex = k;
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
        // Over the tray's first pick.
        var start = Place("TutorialStart", frame, new Vector2(-444, -305), new Vector2(100, 100));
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
