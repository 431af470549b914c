/*
 * Assembles the merge game's object tree in code and wires it to one MergeGame component. Build
 * makes the canvas, frame and board, then hands the game to helpers that create the bar and panels
 * and store their labels and objects in its fields. Much of the code runs after Build has
 * returned, through closures over the board, the game or a panel: the piece factory, the two
 * cursor makers, the burst effects and the button handlers. Sibling order decides what draws on
 * top, so the order in which objects are placed matters.
 */
using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Content.Merge;
using Loopstage.Content.Sound;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Physics2D;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Engine.Localization;
using Loopstage.Game.Merge;
using Loopstage.Game.Stage;
using static Loopstage.Content.Scenes.SceneKit;
using MergeGame = Loopstage.Game.Merge.Game;

namespace Loopstage.Content.Scenes;

/// <summary>
/// Builds the merge game: a walled box with the red line, the held piece at the spawn point with its guide
/// line, the score, best, coins and booster bar along the top, the pause and game-over panels, and the
/// sound players. Everything that can be dropped on lives in the top fifth, where a release drops nothing.
/// </summary>
public static class MergeScene
{
    public const int BuildIndex = 74;
    public const float BoxHalfWidth = 470, BoxBottom = -760, WallTop = 400, RedlineY = 300, SpawnY = 470;
    public const int SpawnLevels = 5;
    private const float Wall = 40;

    private static readonly Color Panel = Color.FromHex("#2B2350");
    private static readonly Color Accent = Color.FromHex("#FFC23D");

    /// <summary>
    /// The board and its levels come first because the game's fields and closures refer to them,
    /// and the panels come after the frame.
    /// </summary>
    public static void Build(Scene scene)
    {
        SoundLibrary.LetGoAll();
        _ = scene;
        var pieces = MergeArt.Pieces;
        EnsureClickPlayer();

        var root = new SceneObject("Canvas-Merge");
        root.AddComponent<Loopstage.Engine.Hosting.SteadyCollections>();
        root.AddComponent<Canvas>();
        Picture(Stretch("Background", root), ShapeSprites.Gradient(8, 256, Color.FromHex("#3B2C85"), Color.FromHex("#140F2E")));
        var frame = Place("Frame", root, Vector2.Zero, new Vector2(1080, 1920));
        // A wide window's banner runs along the top, over Home, the score and Settings: the frame steps below it.
        var clearance = root.AddComponent<Loopstage.Game.Effects.BannerClearance>();
        clearance.frame = frame.Rect;
        clearance.topOnly = true;
        var glow = Place("Glow", frame, new Vector2(0, -150), new Vector2(1400, 1400));
        Picture(glow, ShapeSprites.Glow(256, 256), new Color(0.55f, 0.4f, 1f, 0.25f));

        // Same size and centre as the frame, so a position on the board reads the same as one in
        // the frame.
        var board = Place("Board", frame, Vector2.Zero, new Vector2(1080, 1920));
        var redGlow = BuildBox(board);

        var levels = BuildLevels(pieces);
        var game = new SceneObject("Game", root).AddComponent<MergeGame>();
        game.board = board;
        game.boxHalfWidth = BoxHalfWidth;
        game.redlineGlow = redGlow;
        // The spawn list holds the first five levels. They are the same objects as in the full
        // chain, so their nextLevel links still lead on to the larger pieces.
        game.spawnList = levels.Take(SpawnLevels).ToList();

        var spawn = Place("SpawnPoint", board, new Vector2(0, SpawnY), new Vector2(10, 10));
        game.spawnPoint = spawn;
        // The guide runs from floor to spawn point: 470 + 760 = 1230 high, centred at -760 + 615 =
        // -145.
        var guideHeight = SpawnY - BoxBottom;
        var guide = Place("WhiteLine", board, new Vector2(0, BoxBottom + guideHeight / 2), new Vector2(6, guideHeight));
        Picture(guide, ShapeSprites.Rounded(6, 64, 3), new Color(1, 1, 1, 0.35f));
        game.whiteLine = guide;

        // The hint sits on the empty box's floor; its height follows the window's shape.
        var hint = Place("CatSuggest", frame, new Vector2(0, 294), new Vector2(760, 150), anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        Localize(Label(hint, "HintText", "Drop two equal characters together to merge them!", new Vector2(0, 45), new Vector2(760, 60), 40, new Color(1, 1, 1, 0.75f), bold: false), UiTexts.GamesTable, "MergeHint");
        for (var i = 0; i < 3; i++)
            Picture(Place($"HintPiece{i}", hint, new Vector2((i - 1) * 110, -30), new Vector2(80, 80)), pieces[i]);
        game.catSuggest = hint;

        // Pieces are put in before this layer, so bursts and cursors draw over them.
        Place("Effects", board, Vector2.Zero, new Vector2(1080, 1920));
        // The factory ignores its first argument: the level alone describes the piece, and the
        // board is captured here.
        game.pieceFactory = (_, level, pos) => MakePiece(board, level, pos);
        // Both boosters share one maker; the flag picks the picture, the halo colour and which of
        // the item's two modes is set.
        game.HammerItem = (g, _) => MakeCursor(g, board, hammer: true);
        game.X2Item = (g, _) => MakeCursor(g, board, hammer: false);

        BuildTopBar(frame, game);
        BuildPausePanel(root, game);
        BuildGameOverPanel(root, game);
        BuildSound();
    }

    /// <summary>
    /// Click handlers reach the player through SoundFxController.Instance, so one has to exist
    /// before the buttons are used. A new one is made without a parent, outside this canvas.
    /// </summary>
    private static void EnsureClickPlayer()
    {
        // The pattern fails for null and for a destroyed instance alike, so either leads to a new
        // player, while a live one is kept.
        if (SoundFxController.Instance is { IsDestroyed: false }) return;
        var o = new SceneObject("SoundFxController");
        o.AddComponent<AudioSource>().Bus = AudioBus.Sfx;
        o.AddComponent<SoundFxController>().clip = SoundLibrary.Click;
    }

    /// <summary>
    /// Makes one entry per level index, then links them in a second pass, because an entry's
    /// successor does not exist yet while the entry itself is being made.
    /// </summary>
    private static List<FruitLevel> BuildLevels(Sprite[] pieces)
    {
        var list = new List<FruitLevel>();
        // Names, Radius, Score and the pieces are read with the same index, so each must cover all
        // MergeArt.Levels entries.
        for (var i = 0; i < MergeArt.Levels; i++)
            list.Add(new FruitLevel
            {
                level = i,
                name = $"Piece{i + 1} {MergeArt.Names[i]}",
                radius = MergeArt.Radius[i],
                score = MergeArt.Score[i],
                sprite = pieces[i],
                pictureScale = MergeArt.PictureScale,
            });
        // Stops one short of the end, so the last level gets no successor here. With three entries
        // it links 0 to 1 and 1 to 2.
        for (var i = 0; i + 1 < list.Count; i++) list[i].nextLevel = list[i + 1];
        return list;
    }

    /// <summary>
    /// Returns the red line's glow so that Build can hand it to the game; the rest of the box is
    /// reached through the board.
    /// </summary>
    private static Image BuildBox(SceneObject board)
    {
        // 400 + 760 gives an inner height of 1160, and the middle lies at y = -180.
        var innerH = WallTop - BoxBottom;
        var midY = (WallTop + BoxBottom) / 2;
        // The glass of the box, then its walls and floor.
        var glass = Place("BoxGlass", board, new Vector2(0, midY), new Vector2(BoxHalfWidth * 2, innerH));
        Picture(glass, ShapeSprites.Rounded(940, 1160, 36), new Color(1, 1, 1, 0.07f));
        var wallSprite = ShapeSprites.Rounded(40, 400, 20);
        var wallColor = Color.FromHex("#8F7BFF");
        foreach (var side in new[] { -1, 1 })
        {
            // The centre is half a wall outside the box, at x = ±490, so the wall's inner face
            // lies exactly at ±470.
            var x = side * (BoxHalfWidth + Wall / 2);
            Shadow(board, side < 0 ? "LeftWallShadow" : "RightWallShadow", wallSprite, new Vector2(x, midY - Wall / 2), new Vector2(Wall, innerH + Wall));
            // Lowered by half a wall and made one wall taller, the side runs from 400 down to
            // -800, level with the underside of the floor, which closes the corners.
            var w = Place(side < 0 ? "LeftWall" : "RightWall", board, new Vector2(x, midY - Wall / 2), new Vector2(Wall, innerH + Wall));
            Picture(w, wallSprite, wallColor);
            // The collider has its own size, so it must be changed together with the picture's
            // size above.
            w.AddComponent<BoxCollider2D>().Size = new Vector2(Wall, innerH + Wall);
        }
        // The centre lies 20 below BoxBottom, which puts the floor's upper face at -760. Its width
        // of 1020 reaches the outer faces of both walls.
        var floor = Place("Floor", board, new Vector2(0, BoxBottom - Wall / 2), new Vector2(BoxHalfWidth * 2 + Wall * 2, Wall));
        Picture(floor, ShapeSprites.Badge(1020, 40, 20), wallColor);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(BoxHalfWidth * 2 + Wall * 2, Wall);

        // The red line: a dashed warning across the box and the trigger area a piece must not rest in.
        var red = Place("Redline", board, new Vector2(0, RedlineY), new Vector2(BoxHalfWidth * 2, 16));
        red.Tag = Fruit.RedlineTag;
        var sensor = red.AddComponent<BoxCollider2D>();
        sensor.Size = new Vector2(BoxHalfWidth * 2, 16);
        // As a trigger the line reports overlaps without blocking, so pieces fall through it
        // instead of landing on it.
        sensor.IsTrigger = true;
        var redGlow = Picture(Place("RedGlow", red, Vector2.Zero, new Vector2(BoxHalfWidth * 2, 60)), ShapeSprites.Glow(256, 32), new Color(1, 0.2f, 0.3f, 0.35f));
        const int dashes = 19;
        // 940 / 19 is a pitch of about 49.5, and each dash fills 60% of it, about 29.7. The
        // half-pitch offset in the loop keeps the row symmetrical, with dash 9 at x = 0.
        var pitch = BoxHalfWidth * 2 / dashes;
        for (var i = 0; i < dashes; i++)
            Picture(Place($"Dash{i}", red, new Vector2(-BoxHalfWidth + pitch * (i + 0.5f), 0), new Vector2(pitch * 0.6f, 8)),
                ShapeSprites.Rounded(32, 8, 4), Color.FromHex("#FF3B5C"));
        return redGlow;
    }

    /// <summary>
    /// Builds one piece as picture, body, collider and Fruit. The game calls it through
    /// pieceFactory, so it runs during play and not while the scene is built.
    /// </summary>
    private static Fruit MakePiece(SceneObject board, FruitLevel level, Vector2 pos)
    {
        // The picture is scaled but the collider below uses the bare radius. With radius 50 and a
        // picture scale of 1.1, a 110-wide picture would sit on a 100-wide circle.
        var size = level.radius * 2 * level.pictureScale;
        var o = Place(level.name, board, pos, new Vector2(size, size));
        o.Tag = level.Tag;
        // Pieces draw under the effects and the cursor, above the box.
        var fx = board.FindChild("Effects");
        if (fx != null) o.SetSiblingIndex(fx.SiblingIndex);
        Picture(o, level.sprite);
        var body = o.AddComponent<Rigidbody2D>();
        var shape = o.AddComponent<CircleCollider2D>();
        shape.Radius = level.radius;
        shape.Friction = 0.35f;
        shape.Restitution = 0.08f;
        var f = o.AddComponent<Fruit>();
        f.rigidBody = body;
        var color = MergeArt.BodyColor(level.level);
        // Position and scale tween come from the piece passed in, but burst size and colour come
        // from the level captured here. A radius of 90 gives a burst scale of 1.5.
        f.effect = piece =>
        {
            Burst(board, piece.Rect.AnchoredPosition, level.radius / 60f, color);
            // The scale is dropped first so that the tween has something to grow from; it then
            // pops from 0.7 back to full size.
            piece.Rect.LocalScale = new Vector2(0.7f);
            piece.Rect.ScaleTo(1f, 0.2f).SetEase(Ease.OutCubic);
        };
        return f;
    }

    /// <summary>
    /// Builds the cursor for either booster at the board's centre. isHammer and isX2 are set as
    /// opposites, so exactly one of them holds.
    /// </summary>
    private static Item MakeCursor(MergeGame game, SceneObject board, bool hammer)
    {
        var o = Place(hammer ? "HammerCursor" : "X2Cursor", board, new Vector2(0, 0), new Vector2(150, 150));
        Picture(Place("Halo", o, Vector2.Zero, new Vector2(190, 190)), ShapeSprites.Glow(128, 128), hammer ? new Color(1, 0.8f, 0.3f, 0.6f) : new Color(0.4f, 1, 0.6f, 0.6f));
        Picture(o, hammer ? MergeIcons.Hammer : MergeIcons.Up);
        var body = o.AddComponent<Rigidbody2D>();
        // A kinematic body is not pulled by gravity or pushed by the pieces, so the cursor stays
        // where code puts it.
        body.BodyType = RigidbodyType2D.Kinematic;
        var area = o.AddComponent<CircleCollider2D>();
        // The touch area is 72 across under a 150-wide picture, so the cursor's middle has to
        // reach a piece, not merely its edge.
        area.Radius = 36;
        area.IsTrigger = true;
        var item = o.AddComponent<Item>();
        item.isHammer = hammer;
        item.isX2 = !hammer;
        item.game = game;
        // Gives the item a way to show a burst without knowing the board; the item supplies
        // position and scale, and the colour is fixed here.
        item._fx = (pos, scale) => Burst(board, pos, scale, Accent);
        o.Rect.ShakeRotation(0.4f, 12);
        return item;
    }

    // A ring that swells and fades, and sparks flying out; gone after a second.
    private static void Burst(SceneObject board, Vector2 pos, float scale, Color color)
    {
        var o = Place("Burst", board, pos, new Vector2(10, 10));
        o.AddComponent<FxDestroy>();
        // The ring follows the scale with no lower limit. At scale 1 it grows from 88 to 352
        // across, which is 220 times 0.4 and then 1.6.
        var ring = Place("Ring", o, Vector2.Zero, new Vector2(220, 220) * scale);
        var ringImage = Picture(ring, MergeIcons.Ring, color with { A = 0.9f });
        ring.Rect.LocalScale = new Vector2(0.4f);
        ring.Rect.ScaleTo(1.6f, 0.45f).SetEase(Ease.OutCubic);
        ringImage.FadeTo(0, 0.45f);
        for (var i = 0; i < 8; i++)
        {
            // Eight directions 45 degrees apart, turned by 0.3 radians (about 17 degrees) so that
            // no spark flies exactly along an axis.
            var a = i * MathF.PI / 4 + 0.3f;
            // Lower limits keep the sparks visible for small pieces: at scale 0.4 a spark is still
            // 15.6 wide and flies 75 units, not 60.
            var spark = Place($"Spark{i}", o, Vector2.Zero, new Vector2(26, 26) * MathF.Max(0.6f, scale));
            var img = Picture(spark, ShapeSprites.Disc(32), i % 2 == 0 ? Color.White : color);
            spark.Rect.AnchorPosTo(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150 * MathF.Max(0.5f, scale), 0.5f).SetEase(Ease.OutCubic);
            // Delay and fade end at 0.75 seconds, after the 0.5 second flight and before the burst
            // is removed. Lengthening them past the burst's life would cut the fade off.
            img.FadeTo(0, 0.6f).SetDelay(0.15f);
        }
    }

    /// <summary>
    /// Adds the click behaviour but no picture. The object needs one that takes raycasts:
    /// RoundButton's does, Pill's does when asked.
    /// </summary>
    private static Button ButtonOn(SceneObject o, Action onClick)
    {
        var b = o.AddComponent<Button>();
        b.OnClick.AddSceneListener(onClick);
        return b;
    }

    /// <summary>
    /// Returns the disc without a Button, which the caller adds through ButtonOn. The shadow is a
    /// sibling placed first, so it lies underneath, but hiding or moving the returned object leaves
    /// it behind.
    /// </summary>
    private static SceneObject RoundButton(SceneObject parent, string name, Vector2 pos, float size, Sprite icon, Color tint, float iconScale = 0.62f)
    {
        var disc = ShapeSprites.Badge(128);
        Shadow(parent, name + "Shadow", disc, pos, new Vector2(size, size));
        var o = Place(name, parent, pos, new Vector2(size, size));
        Picture(o, disc, tint, raycast: true);
        Picture(Place("Icon", o, Vector2.Zero, new Vector2(size, size) * iconScale), icon);
        return o;
    }

    private static SceneObject Pill(SceneObject parent, string name, Vector2 pos, Vector2 size, Color tint, bool raycast = false, bool shadow = true)
    {
        // A corner radius of half the height makes the ends full half circles: a 300 by 76 pill
        // gets 38.
        var sprite = ShapeSprites.Badge((int)size.X, (int)size.Y, (int)(size.Y / 2));
        if (shadow) Shadow(parent, name + "Shadow", sprite, pos, size);
        var o = Place(name, parent, pos, size);
        Picture(o, sprite, tint, raycast);
        return o;
    }

    private static void BuildTopBar(SceneObject frame, MergeGame game)
    {
        // The bar is centred at 768 and 384 high, so it covers y from 576 to 960, the top fifth of
        // the frame. Positions of its children count from the bar's centre.
        var bar = Place("TopBar", frame, new Vector2(0, 768), new Vector2(1080, 384));
        var barBg = Place("BarPanel", bar, new Vector2(0, 10), new Vector2(1048, 360));
        Picture(barBg, ShapeSprites.Rounded(1048, 360, 48), new Color(0.08f, 0.06f, 0.18f, 0.72f));

        ButtonOn(RoundButton(bar, "HomeButton", new Vector2(-455, 110), 112, MergeIcons.Home, Panel), game.Home);
        var pause = RoundButton(bar, "SettingsButton", new Vector2(455, 110), 112, MergeIcons.Gear, Panel);
        ButtonOn(pause, () =>
        {
            SoundFxController.Instance?.PlayClick();
            // Looked up at click time because the panel is built after this bar. The name must
            // match the one given in BuildPausePanel; if no such child exists, the click only
            // sounds.
            var panel = ChildNamed(frame.Root, "PausePanel");
            panel?.SetActive(true);
        });

        Localize(Label(bar, "ScoreCaption", "SCORE", new Vector2(0, 160), new Vector2(300, 40), 30, new Color(1, 1, 1, 0.7f)), UiTexts.GamesTable, "Score");
        game.scoreLabel = Label(bar, "Score", "0", new Vector2(0, 95), new Vector2(520, 100), 96, Color.White);

        var best = Pill(bar, "BestPill", new Vector2(-300, -5), new Vector2(300, 76), Panel);
        Localize(Label(best, "BestCaption", "BEST", new Vector2(-80, 0), new Vector2(110, 50), 30, Accent), UiTexts.GamesTable, "Best");
        game.highScoreText = Label(best, "BestValue", "0", new Vector2(50, 0), new Vector2(170, 56), 40);
        var coins = Pill(bar, "CoinPill", new Vector2(300, -5), new Vector2(300, 76), Panel);
        Picture(Place("CoinIcon", coins, new Vector2(-110, 0), new Vector2(60, 60)), MergeIcons.Coin);
        game.totalCoinText = Label(coins, "CoinValue", "0", new Vector2(30, 0), new Vector2(200, 56), 40);

        (game.HammerText, game.AdHammer) = Booster(bar, "Hammer", -1, MergeIcons.Hammer, game.ClickRemoveBtn, game.BuyHammer);
        (game.x2Text, game.AdX2) = Booster(bar, "X2", 1, MergeIcons.Up, game.ClickX2Btn, game.BuyX2);
    }

    /// <summary>
    /// Builds one booster's round button and its buy pill. The side, -1 for left or 1 for right,
    /// mirrors the positions and also picks the colour and whether the x2 label appears. The count
    /// label and ad badge are returned for the game to keep.
    /// </summary>
    private static (Text Count, SceneObject Ad) Booster(SceneObject bar, string name, int side, Sprite icon, Action use, Action buy)
    {
        var pos = new Vector2(side * 395, -118);
        var b = RoundButton(bar, name + "Button", pos, 118, icon, Color.FromHex(side < 0 ? "#FF8A3D" : "#2EC4A0"));
        ButtonOn(b, use);
        if (side > 0) Localize(Label(b, "X2Label", "x2", new Vector2(-30, -30), new Vector2(70, 44), 36, Color.White), UiTexts.GamesTable, "DoubleUp");
        var count = Pill(b, "CountBadge", new Vector2(46, 46), new Vector2(56, 48), Color.FromHex("#FF3B6B"), shadow: false);
        var text = Label(count, "Count", "5", Vector2.Zero, new Vector2(50, 40), 30);
        var ad = Pill(b, "AdBadge", new Vector2(40, -48), new Vector2(70, 40), Color.FromHex("#FFD23D"), shadow: false);
        Label(ad, "AdText", "AD", Vector2.Zero, new Vector2(60, 34), 26, Color.FromHex("#3A1D00"));
        // The badge starts hidden; its reference goes back to the game, which can show it later.
        ad.SetActive(false);

        var buyPos = new Vector2(side * 210, -118);
        var buyPill = Pill(bar, "Buy" + name, buyPos, new Vector2(210, 84), Color.FromHex("#4B3D8F"), raycast: true);
        ButtonOn(buyPill, buy);
        // Amount and price are taken from MergeGame's constants, so the pill follows when those
        // change.
        Label(buyPill, "BuyText", PlayerText.Format(UiTexts.GamesTable, "BuyCount", "+{0}", MergeGame.BoostersPerRefill), new Vector2(-58, 0), new Vector2(70, 50), 34, Accent);
        Picture(Place("BuyCoin", buyPill, new Vector2(-6, 0), new Vector2(40, 40)), MergeIcons.Coin);
        Label(buyPill, "BuyPrice", MergeGame.BoosterPrice.ToString(), new Vector2(55, 0), new Vector2(100, 44), 32);
        return (text, ad);
    }

    /// <summary>
    /// Makes the full-window sheet behind a panel. Its picture takes raycasts, so presses beside
    /// the card do not reach the game's buttons, and its own Canvas with sort order 10 puts it
    /// above the main one.
    /// </summary>
    private static SceneObject Dim(SceneObject root, string name)
    {
        var o = Stretch(name, root);
        Picture(o, ShapeSprites.Rounded(8, 8, 0), new Color(0.02f, 0.01f, 0.06f, 0.7f), raycast: true);
        o.AddComponent<Canvas>().SortOrder = 10;
        return o;
    }

    /// <summary>
    /// The caption is used as given, so callers pass text already looked up for the player's
    /// language. The pill is returned, not its label, which is why the toggles search its children
    /// for the Text.
    /// </summary>
    private static SceneObject PanelButton(SceneObject parent, string name, string caption, Vector2 pos, Color tint, Action onClick)
    {
        var b = Pill(parent, name, pos, new Vector2(520, 110), tint, raycast: true);
        ButtonOn(b, onClick);
        Label(b, name + "Text", caption, Vector2.Zero, new Vector2(460, 70), 46);
        return b;
    }

    private static void BuildPausePanel(SceneObject root, MergeGame game)
    {
        var dim = Dim(root, "PausePanel");
        var card = Place("Card", dim, Vector2.Zero, new Vector2(760, 880));
        Shadow(dim, "CardShadow", ShapeSprites.Rounded(760, 880, 56), Vector2.Zero, new Vector2(760, 880), 0.5f);
        // The card was placed before its shadow, so it is moved to the end to draw over it. The
        // game-over panel gets the same result by placing the shadow first.
        card.SetAsLastSibling();
        Picture(card, ShapeSprites.Rounded(760, 880, 56), Panel);
        Localize(Label(card, "Title", "SETTINGS", new Vector2(0, 350), new Vector2(600, 90), 72, Accent), UiTexts.GamesTable, "Settings");
        // Declared ahead of the buttons because each handler captures the label that its own
        // PanelButton call yields. A click can come only after the assignment, hence the
        // null-forgiving marks in the handlers.
        Text? music = null, sfx = null;
        // These flags choose the captions and flip once per click, beside the calls that switch
        // the sound itself.
        var musicOn = true;
        var sfxOn = true;
        music = PanelButton(card, "MusicToggle", PlayerText.Get(UiTexts.GamesTable, "MusicOn", "MUSIC: ON"), new Vector2(0, 200), Color.FromHex("#4B3D8F"), () =>
        {
            SoundFxController.Instance?.PlayClick();
            AudioManager.Instance?.ToggleMusic();
            // The beat voices have their own controller apart from the music source, so the music
            // button has to switch both or one would play on without the other.
            MergeLoopAudioController.Instance?.ToggleVoices();
            musicOn = !musicOn;
            music!.Content = musicOn ? PlayerText.Get(UiTexts.GamesTable, "MusicOn", "MUSIC: ON") : PlayerText.Get(UiTexts.GamesTable, "MusicOff", "MUSIC: OFF");
        }).GetComponentInChildren<Text>();
        sfx = PanelButton(card, "SoundToggle", PlayerText.Get(UiTexts.GamesTable, "SoundOn", "SOUND: ON"), new Vector2(0, 60), Color.FromHex("#4B3D8F"), () =>
        {
            SoundFxController.Instance?.PlayClick();
            AudioManager.Instance?.ToggleSfx();
            sfxOn = !sfxOn;
            sfx!.Content = sfxOn ? PlayerText.Get(UiTexts.GamesTable, "SoundOn", "SOUND: ON") : PlayerText.Get(UiTexts.GamesTable, "SoundOff", "SOUND: OFF");
        }).GetComponentInChildren<Text>();
        PanelButton(card, "RestartButton", PlayerText.Get(UiTexts.GamesTable, "Restart", "RESTART"), new Vector2(0, -80), Color.FromHex("#FF8A3D"), () =>
        {
            // The panel belongs to this scene's tree and not to the game's round, so it is closed
            // here before the restart.
            dim.SetActive(false);
            game.RestartSetting();
        });
        PanelButton(card, "PanelHomeButton", PlayerText.Get(UiTexts.GamesTable, "Home", "HOME"), new Vector2(0, -220), Color.FromHex("#5B7CFF"), game.Home);
        void Resume()
        {
            SoundFxController.Instance?.PlayClick();
            dim.SetActive(false);
        }
        PanelButton(card, "ResumeButton", PlayerText.Get(UiTexts.GamesTable, "Resume", "RESUME"), new Vector2(0, -360), Color.FromHex("#2EC4A0"), Resume);
        // Back over the settings resumes the game, as the button does.
        BackCloses.On(dim, Resume);
        // The game keeps the panel itself, while the Settings button finds it by name; both refer
        // to this one object.
        game.settingsPanel = dim;
        dim.SetActive(false);
    }

    private static void BuildGameOverPanel(SceneObject root, MergeGame game)
    {
        var dim = Dim(root, "GameOverPanel");
        Shadow(dim, "CardShadow", ShapeSprites.Rounded(800, 1000, 60), Vector2.Zero, new Vector2(800, 1000), 0.5f);
        var card = Place("Card", dim, Vector2.Zero, new Vector2(800, 1000));
        Picture(card, ShapeSprites.Rounded(800, 1000, 60), Panel);
        var ribbon = Pill(card, "Ribbon", new Vector2(0, 470), new Vector2(620, 120), Color.FromHex("#FF3B6B"));
        Localize(Label(ribbon, "Title", "GAME OVER", Vector2.Zero, new Vector2(560, 90), 68), UiTexts.GamesTable, "GameOver");

        var stars = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            // The stars stand at x = -190, 0 and 190; the middle one is 30 higher and 190 wide
            // instead of 150.
            var pos = new Vector2((i - 1) * 190, 300 + (i == 1 ? 30 : 0));
            var size = i == 1 ? 190f : 150f;
            // The faint slot goes in before the star at the same place and size, so hiding a star
            // leaves its outline showing.
            Picture(Place($"StarSlot{i}", card, pos, new Vector2(size, size)), MergeIcons.StarSlot, new Color(1, 1, 1, 0.15f));
            stars[i] = Place($"Star{i}", card, pos, new Vector2(size, size));
            Picture(stars[i], MergeIcons.Star);
        }
        (game.Star0, game.Star1, game.Star2) = (stars[0], stars[1], stars[2]);

        Localize(Label(card, "ScoreCaption", "SCORE", new Vector2(0, 150), new Vector2(400, 50), 38, new Color(1, 1, 1, 0.7f)), UiTexts.GamesTable, "Score");
        game.GOverScore = Label(card, "FinalScore", "0", new Vector2(0, 60), new Vector2(600, 130), 120, Color.White);
        game.GOverBestScore = Label(card, "BestLine", "BEST: 0", new Vector2(0, -50), new Vector2(600, 60), 44, Accent);
        var coins = Pill(card, "CoinsEarned", new Vector2(0, -150), new Vector2(340, 86), Color.FromHex("#1E1838"));
        Picture(Place("CoinIcon", coins, new Vector2(-115, 0), new Vector2(62, 62)), MergeIcons.Coin);
        game.GOverCoins = Label(coins, "CoinsText", "+0", new Vector2(25, 0), new Vector2(220, 60), 44);

        PanelButton(card, "ReplayButton", PlayerText.Get(UiTexts.GamesTable, "Replay", "REPLAY"), new Vector2(0, -290), Color.FromHex("#2EC4A0"), game.Restart);
        PanelButton(card, "GameOverHomeButton", PlayerText.Get(UiTexts.GamesTable, "Home", "HOME"), new Vector2(0, -420), Color.FromHex("#5B7CFF"), game.Home);
        game.GameOverPanel = dim;
        // Hidden last, once the whole card is built and its labels are stored in the game.
        dim.SetActive(false);
    }

    private static void BuildSound()
    {
        // The beat first: it lays the sample grid down at its start, and the music then starts on that grid.
        var beat = new SceneObject("MergeLoopAudioController");
        beat.AddComponent<MergeLoopAudioController>();
        for (var n = 1; n <= MergeLoopAudioController.LevelCount; n++)
        {
            // The children are named from 1 but the voices count from 0, so child "1" carries
            // Voice(0). The names and the offset must stay in step.
            var src = new SceneObject(n.ToString(), beat).AddComponent<AudioSource>();
            src.Clip = MergeSound.Voice(n - 1);
            // A voice sounds once per start; repeating it is left to whatever starts it again.
            src.Loop = false;
            src.Bus = AudioBus.Music;
        }

        var audio = new SceneObject("AudioManager");
        var manager = audio.AddComponent<AudioManager>();
        var music = new SceneObject("Music", audio).AddComponent<AudioSource>();
        music.Bus = AudioBus.Music;
        var sfx = new SceneObject("Sfx", audio).AddComponent<AudioSource>();
        sfx.Bus = AudioBus.Sfx;
        manager.musicSource = music;
        manager.sfxSource = sfx;
        manager.musicSounds.Add(new Loopstage.Game.Merge.Sound("_bgm", MergeSound.Music));
        manager.sfxSound.Add(new Loopstage.Game.Merge.Sound("_drop", MergeSound.Drop));
        // Registers _pop1 to _pop3 from Pop(0) to Pop(2); as with the voices, the names are one
        // ahead of the index.
        for (var i = 0; i < 3; i++) manager.sfxSound.Add(new Loopstage.Game.Merge.Sound($"_pop{i + 1}", MergeSound.Pop(i)));
        // Must equal the name of an entry in musicSounds, here the one added above.
        manager.startMusic = "_bgm";
    }

    /// <summary>
    /// Looks through direct children only and returns the first match or null. The pause panel
    /// qualifies because it is stretched directly on the canvas root.
    /// </summary>
    private static SceneObject? ChildNamed(SceneObject root, string name)
    {
        foreach (var ch in root.Children) if (ch.Name == name) return ch;
        return null;
    }
}
