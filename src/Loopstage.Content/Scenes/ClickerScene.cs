/*
 * Builds the idle clicker's whole screen in code: one canvas root with a full-size background, a
 * 1080 by 1920 frame for the controls, and layers for floating amounts and popups. Build makes the
 * manager components first, then hands them to the BuildX helpers, which create the widgets and
 * store references to them in the managers' fields. The level and shop rows are not made here: the
 * managers receive template delegates, and each call to one adds a row placed by how many children
 * its parent already has. The game manager component is added last, so button handlers look up its
 * Instance when pressed rather than capturing it.
 */
using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Content.Clicker;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Clicker;
using static Loopstage.Content.Scenes.SceneKit;

using Loopstage.Content.Sound;
using Loopstage.Content.Play;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The idle clicker: a singer on a little stage to tap, coins and rates at the top, the level bar, the band's
/// list of singers and the shop below, a wandering bonus coin and a reward button.
/// </summary>
public static class ClickerScene
{
    public const int BuildIndex = 75;

    private static readonly Color Ink = Color.FromHex("#2B1B3D");
    private static readonly Color Panel = new(0.08f, 0.07f, 0.16f, 0.78f);
    /// <summary>
    /// The BAND and SHOP captions in BuildLists repeat this colour and Buy as hex literals, so a
    /// change here has to be made there too.
    /// </summary>
    private static readonly Color Gold = Color.FromHex("#FFC23D");
    private static readonly Color Buy = Color.FromHex("#2EC4A0");
    private static readonly Color BuyOff = Color.FromHex("#5C5873");

    /// <summary>Levels: the coin total that leaves each one. Ten times more each level, the last a long climb.</summary>
    public static readonly double[] Thresholds = { 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000 };

    /// <summary>The shop: fixed prices, every item buyable again and again.</summary>
    public static readonly (string Name, double Cost, double PerSecond, double PerClick)[] Items =
    {
        ("Microphone", 15, 0, 1),
        ("Drum Kit", 100, 3, 0),
        ("Headphones", 500, 5, 5),
        ("Keyboard", 3_000, 40, 10),
        ("Amplifier", 20_000, 250, 100),
        ("Golden Record", 150_000, 2_000, 1_000),
    };

    /// <summary>
    /// Widgets are wired by assigning public fields, so a helper that fills a manager must run
    /// after that manager's component exists; that is why ui, levels and shop are created before
    /// the helpers are called.
    /// </summary>
    public static void Build(Scene scene)
    {
        SoundLibrary.LetGoAll();
        // The argument is not used: the canvas root is created without a parent, and the rest of
        // the screen hangs beneath it.
        _ = scene;
        var art = ClickerArt.Get();
        var sound = ClickerSound.Get();

        var root = new SceneObject("Canvas-Clicker");
        root.AddComponent<Loopstage.Engine.Hosting.SteadyCollections>();
        var canvas = root.AddComponent<Engine.Ui.Canvas>();
        // Starts on the first level's background, the same picture BuildLists stores in the first
        // level's data; ui gets the image so it can be swapped later.
        var background = Picture(Stretch("Background", root), art.Backgrounds[0]);

        var frame = Place("Frame", root, Vector2.Zero, new Vector2(1080, 1920));
        // A banner along the top or the bottom never covers a control: the frame steps off its strip.
        root.AddComponent<BannerClearance>().frame = frame.Rect;

        // Only the empty object is made here; its component is added at the end of the method.
        var gmObject = new SceneObject("IC_GameManager", root);
        var ui = new SceneObject("IC_UIManager", root).AddComponent<IC_UIManager>();
        var levels = new SceneObject("IC_LevelSystem", root).AddComponent<IC_LevelSystem>();
        var shop = new SceneObject("IC_ItemManager", root).AddComponent<IC_ItemManager>();
        var fx = new SceneObject("IC_SoundManager", root);
        var soundManager = fx.AddComponent<IC_SoundManager>();
        soundManager.fxAudioSource = fx.AddComponent<AudioSource>();
        soundManager.fxAudioSource.Bus = AudioBus.Sfx;
        soundManager.levelUpSound = sound.LevelUp;
        soundManager.coinClickSound = sound.Coin;

        ui.backgroundImage = background;
        BuildTopBar(frame, ui, art);
        BuildCharacter(frame, ui, sound);
        var coin = BuildBonusCoin(frame, art);
        BuildLists(frame, levels, shop, art, sound);

        // Floating amounts sit above everything but never catch a tap.
        var floatLayer = Stretch("FloatingTexts", root);
        var floating = floatLayer.AddComponent<IC_FloatingTextManager>();
        floating.canvas = canvas;
        floating.floatingTextParent = floatLayer.Rect;
        // Called with the parent to make one floating text. Labels would otherwise sit over the
        // singer and the buttons, so the raycast target is turned off on each.
        floating.textTemplate = parent =>
        {
            var t = Label(parent, "FloatingText", "+0", Vector2.Zero, new Vector2(360, 80), 56, Gold);
            t.RaycastTarget = false;
            return t;
        };

        var popups = Stretch("Popups", root);
        StartSceneServices.AddNotificationPopup(popups);
        StartSceneServices.AddLoadingAdUI(popups);

        // The manager wakes last, so every screen part it reaches is in place.
        var gm = gmObject.AddComponent<IC_GameManager>();
        // These references are set after AddComponent has returned, so code that runs inside
        // AddComponent cannot count on them.
        gm.levelSystem = levels;
        gm.uiManager = ui;
        gm.floatingCoin = coin;
    }

    private static void BuildTopBar(SceneObject frame, IC_UIManager ui, ClickerArt art)
    {
        // The manager does not exist yet while the bar is built, so the handler asks for Instance
        // at press time; with no instance the press does nothing.
        RoundButton(frame, "HomeButton", new Vector2(-430, 840), Color.FromHex("#2B2350"),
            () => Game.Clicker.IC_GameManager.Instance?.Home(), HomeGlyph);

        var coins = Place("CoinPanel", frame, new Vector2(0, 850), new Vector2(560, 120));
        Picture(coins, ShapeSprites.Rounded(560, 120, 60), Panel);
        Picture(Place("CoinIcon", coins, new Vector2(-215, 0), new Vector2(92, 92)), art.Coin);
        ui.coinText = Label(coins, "CoinText", "Coins: 0", new Vector2(40, 0), new Vector2(440, 96), 60, Gold);

        // Built with an empty handler because the real one belongs to a component on the button's
        // own object, which exists only once RoundButton has returned it.
        var reward = RoundButton(frame, "RewardButton", new Vector2(430, 840), Color.FromHex("#FF3B6B"),
            () => { }, null);
        var ad = reward.AddComponent<IC_AdManager>();
        reward.GetComponent<Button>()!.OnClick.AddSceneListener(ad.ShowRewardAd);
        Label(reward, "RewardText", "x3", Vector2.Zero, new Vector2(120, 80), 58);
        var badge = Place("AdBadge", reward, new Vector2(48, 52), new Vector2(64, 40));
        Picture(badge, ShapeSprites.Rounded(64, 40, 14), Gold);
        Localize(Label(badge, "AdText", "AD", Vector2.Zero, new Vector2(60, 36), 24, Ink), UiTexts.GamesTable, "AdBadge");
        // Read once while the scene is built, so a later change of IsAdFree does not reach the
        // badge through this code.
        badge.SetActive(!Nimbrel.Ad.IsAdFree);

        var rates = Place("Rates", frame, new Vector2(0, 720), new Vector2(1000, 80));
        // The two panels are 460 wide and centred at -250 and 250, so they span -480 to -20 and 20
        // to 480, with a gap of 40 between them. The rate labels below use the same centres and
        // must move with them.
        Picture(Place("PerSecondPanel", rates, new Vector2(-250, 0), new Vector2(460, 76)), ShapeSprites.Rounded(460, 76, 38), Panel);
        Picture(Place("PerClickPanel", rates, new Vector2(250, 0), new Vector2(460, 76)), ShapeSprites.Rounded(460, 76, 38), Panel);
        ui.coinPerSecondText = Label(rates, "CoinPerSecondText", "Coins/sec: 1", new Vector2(-250, 0), new Vector2(420, 64), 40);
        ui.coinPerClickText = Label(rates, "CoinPerClickText", "Coins/click: 1", new Vector2(250, 0), new Vector2(420, 64), 40);

        var level = Place("LevelRow", frame, new Vector2(0, 615), new Vector2(960, 90));
        ui.levelText = Label(level, "LevelText", "Level 1", new Vector2(-360, 0), new Vector2(220, 70), 46, Color.White);
        var track = Place("LevelBar", level, new Vector2(110, 0), new Vector2(700, 40));
        Picture(track, ShapeSprites.Rounded(700, 40, 20), new Color(0, 0, 0, 0.35f));
        var fill = Stretch("Fill", track);
        Picture(fill, ShapeSprites.Rounded(700, 40, 20), Gold);
        // The slider sits on the track and drives the fill stretched inside it; ui keeps the
        // slider, not the fill.
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.Value = 0;
        ui.levelProgressBar = slider;
    }

    private static void BuildCharacter(SceneObject frame, IC_UIManager ui, ClickerSound sound)
    {
        // The pivot is at the feet, so a taller picture grows upwards from y -250 and the feet
        // stay put. The hint below spans -330 to -270, just under the feet and just above the
        // bottom panel, whose top edge is at -342.
        var singer = Place("Character", frame, new Vector2(0, -250), new Vector2(200, 267), pivot: new Vector2(0.5f, 0));
        // Made without a picture but already a raycast target, so the button works as soon as
        // ui.characterImage is given a sprite.
        var image = Picture(singer, null, raycast: true);
        singer.AddComponent<Button>().OnClick.AddSceneListener(() => Game.Clicker.IC_GameManager.Instance?.OnClickCharacter());
        ui.characterImage = image;
        ui.characterAudioSource = singer.AddComponent<AudioSource>();
        // The band plays as loud as a stage's; taps and coins stay well under it.
        ui.characterAudioSource.Volume = 1f;
        // Taps get a source of their own on the effects bus, so a tap sound does not have to take
        // over the source that plays the singer.
        var click = new SceneObject("ClickSound", frame);
        ui.clickAudioSource = click.AddComponent<AudioSource>();
        ui.clickAudioSource.Bus = AudioBus.Sfx;
        ui.clickSound = sound.Tap;
        Localize(Label(frame, "TapHint", "Tap the singer!", new Vector2(0, -300), new Vector2(600, 60), 40, new Color(1, 1, 1, 0.85f)), UiTexts.GamesTable, "TapHint");
    }

    private static IC_FloatingCoin BuildBonusCoin(SceneObject frame, ClickerArt art)
    {
        var center = Place("BonusCoinCenter", frame, new Vector2(330, 260), new Vector2(10, 10));
        // The component lives on this empty holder and reaches the tappable picture through
        // rectTransform. The centre marker has no picture and starts at the same point as the
        // coin, so move the two together.
        var holder = new SceneObject("BonusCoin", frame);
        var floating = holder.AddComponent<IC_FloatingCoin>();
        var visual = Place("BonusCoinVisual", frame, new Vector2(330, 260), new Vector2(128, 128));
        Picture(visual, art.Coin, raycast: true);
        visual.AddComponent<Button>().OnClick.AddSceneListener(floating.OnClickFloatingCoin);
        floating.centerPoint = center.Rect;
        floating.rectTransform = visual.Rect;
        return floating;
    }

    private static void BuildLists(SceneObject frame, IC_LevelSystem levels, IC_ItemManager shop, ClickerArt art, ClickerSound sound)
    {
        var panel = Place("BottomPanel", frame, new Vector2(0, -642), new Vector2(1060, 600));
        Picture(panel, ShapeSprites.Rounded(1060, 600, 48), Panel);
        Localize(Label(panel, "BandCaption", "BAND", new Vector2(-440, 272), new Vector2(160, 40), 28, Color.FromHex("#FFC23D")), UiTexts.GamesTable, "Band");
        Localize(Label(panel, "ShopCaption", "SHOP", new Vector2(-440, 122), new Vector2(160, 40), 28, Color.FromHex("#2EC4A0")), UiTexts.GamesTable, "Shop");

        // One index runs through the thresholds, the four art arrays and the sound loops, so each
        // needs at least ClickerArt.Levels entries; raising that count without extending
        // Thresholds would throw here.
        for (var i = 0; i < ClickerArt.Levels; i++)
        {
            levels.levels.Add(new IC_LevelData
            {
                coinToLevelUp = Thresholds[i],
                characterSprite = art.Rest[i],
                characterFrame2Sprite = art.Pressed[i],
                characterButtonSprite = art.ListHeads[i],
                backgroundSprite = art.Backgrounds[i],
                characterAudio = sound.Loops[i],
            });
        }
        var characterList = Place("CharacterList", panel, new Vector2(0, 196), new Vector2(1000, 120));
        levels.characterListParent = characterList;
        levels.characterRowTemplate = parent => CharacterRow(parent, art);

        // Item order is also icon order: art.ItemIcons needs an entry for each item, at the same
        // index.
        for (var i = 0; i < Items.Length; i++)
        {
            var (name, cost, perSecond, perClick) = Items[i];
            shop.items.Add(new IC_Item { itemName = name, cost = cost, bonusPerSecond = perSecond, bonusPerClick = perClick, itemIcon = art.ItemIcons[i] });
        }
        // The shop scrolls (drag or wheel) inside its view, so its last row can always be reached.
        var view = Place("ShopView", panel, new Vector2(0, -62), new Vector2(1040, 330));
        // An invisible picture that still takes presses, so a drag that begins in a gap between
        // rows is caught too.
        Picture(view, null, Color.Clear, raycast: true);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<VerticalScroll>();
        // Anchored and pivoted at the top, so the list grows downwards as ShopRow raises its
        // height from the initial 10.
        var itemList = Place("ItemList", view, Vector2.Zero, new Vector2(1040, 10), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        scroll.content = itemList;
        shop.itemListParent = itemList;
        shop.itemRowTemplate = ShopRow;
    }

    private static IC_CharacterUI CharacterRow(SceneObject parent, ClickerArt art)
    {
        // Read before Place adds the new row, so the first row gets 0. The parent must hold
        // nothing but rows, or the numbering and positions shift.
        var index = parent.Children.Count;
        // Centres the line of heads at a pitch of 122. With eight levels the first sits at -3.5 *
        // 122 = -427 and the last at 427; with their half width of 56 they reach 483, inside the
        // list's 500.
        var row = Place($"Level {index + 1}", parent, new Vector2((index - (ClickerArt.Levels - 1) / 2f) * 122, 0), new Vector2(112, 112));
        var ui = row.AddComponent<IC_CharacterUI>();
        ui.characterImage = Picture(Place("Head", row, Vector2.Zero, new Vector2(112, 112)), null, raycast: true);
        // Shrinks the head from 112 to 84; the tag and the lock are children of the row, not of
        // the head, so they keep their size.
        ui.characterImage.SceneObject.Rect.LocalScale = new Vector2(0.75f);
        ui.selectButton = ui.characterImage.SceneObject.AddComponent<Button>();
        var tag = Place("LevelTag", row, new Vector2(36, -38), new Vector2(44, 36));
        Picture(tag, ShapeSprites.Rounded(44, 36, 18), Ink);
        ui.levelText = Label(tag, "LevelNumber", "1", Vector2.Zero, new Vector2(40, 32), 24);
        var mark = Place("Lock", row, new Vector2(0, 4), new Vector2(56, 56));
        Picture(mark, art.Lock);
        ui.lockMark = mark;
        return ui;
    }

    private static IC_ItemUI ShopRow(SceneObject parent)
    {
        var index = parent.Children.Count;
        var col = index % 2;
        var line = index / 2;
        var row = Place($"Item {index + 1}", parent, new Vector2(col == 0 ? -260 : 260, -4 - line * 112 - 52), new Vector2(506, 104), anchor: new Vector2(0.5f, 1));
        // The list always fits the rows made so far: six items make three lines, 336 high,
        // slightly more than the view's 330, so there is a little to scroll.
        parent.Rect.SizeDelta = new Vector2(parent.Rect.SizeDelta.X, (line + 1) * 112);
        // Skipped when the list is not inside a scroll view. The current offset is set again only
        // after the list's height and the scroll's rows have been updated, so it is applied with
        // the new row counted.
        if (parent.Parent?.GetComponent<VerticalScroll>() is { } scroll)
        {
            scroll.rows.Add(row);
            scroll.SetOffset(scroll.Offset);
        }
        Picture(row, ShapeSprites.Rounded(506, 104, 26), new Color(1, 1, 1, 0.1f));
        var ui = row.AddComponent<IC_ItemUI>();
        ui.itemIconImage = Picture(Place("Icon", row, new Vector2(-200, 0), new Vector2(112, 112)), null);
        ui.itemIconImage.SceneObject.Rect.LocalScale = new Vector2(0.78f);
        ui.itemNameText = Label(row, "Name", "", new Vector2(-30, 24), new Vector2(230, 40), 30, Color.White);
        ui.itemNameText.Alignment = TextAnchor.MiddleLeft;
        ui.itemContentText = Label(row, "Content", "", new Vector2(-30, -20), new Vector2(230, 52), 22, new Color(1, 1, 1, 0.8f), bold: false);
        ui.itemContentText.Alignment = TextAnchor.MiddleLeft;
        var buy = Place("BuyButton", row, new Vector2(176, 0), new Vector2(136, 76));
        var buyImage = Picture(buy, ShapeSprites.Badge(136, 76, 38), Buy, raycast: true);
        ui.purchaseButton = buy.AddComponent<Button>();
        ui.purchaseButton.TargetGraphic = buyImage;
        // The usable colour matches the one the button is painted with above; the row's component
        // holds both so it can switch between them.
        ui.usableColor = Buy;
        ui.unusableColor = BuyOff;
        ui.costText = Label(buy, "Cost", "0", Vector2.Zero, new Vector2(124, 60), 34);
        return ui;
    }

    /// <summary>
    /// The shadow is made first and is a sibling of the button, not its child, so moving or hiding
    /// the returned button leaves the shadow behind. The glyph is added after the face, as a child,
    /// and null leaves the button plain.
    /// </summary>
    private static SceneObject RoundButton(SceneObject frame, string name, Vector2 pos, Color fill, Action onClick, Action<SceneObject>? glyph)
    {
        var disc = ShapeSprites.Disc(150);
        Shadow(frame, name + "Shadow", disc, pos, new Vector2(150, 150));
        var button = Place(name, frame, pos, new Vector2(150, 150));
        Picture(button, ShapeSprites.Badge(150, 150, 75), fill, raycast: true);
        button.AddComponent<Button>().OnClick.AddSceneListener(onClick);
        glyph?.Invoke(button);
        return button;
    }

    // A little house: roof and body, drawn with the skin's shapes.
    private static void HomeGlyph(SceneObject button)
    {
        // A square turned by 45 degrees reaches about 40 each way from its centre. At the body's
        // top edge, y 9, it is about 61 wide against the body's 62, so its lower half disappears
        // into the body and only a roof shows.
        var roof = Place("HomeRoof", button, new Vector2(0, 18), new Vector2(56, 56));
        roof.Rect.LocalRotation = 45;
        Picture(roof, ShapeSprites.Rounded(56, 56, 8));
        var body = Place("HomeBody", button, new Vector2(0, -14), new Vector2(62, 46));
        Picture(body, ShapeSprites.Rounded(62, 46, 8));
        // Shares the body's bottom edge at y -37 and is painted in the home button's own fill, so
        // it looks like an opening; change both colours together.
        var door = Place("HomeDoor", button, new Vector2(0, -22), new Vector2(20, 30));
        Picture(door, ShapeSprites.Rounded(20, 30, 6), Color.FromHex("#2B2350"));
    }
}
