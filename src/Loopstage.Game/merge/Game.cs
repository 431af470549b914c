using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Physics2D;
using Loopstage.Engine.Store;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Engine.Localization;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Merge;

/// <summary>
/// The merge board: the held piece and its drop, merges and score, the red line's game over and its coin
/// payout, and the two boosters with their counts, purchases and rewarded refills.
/// </summary>
public sealed class Game : Component
{
    public const int BoosterPrice = 1000;
    public const int BoostersPerRefill = 5;

    static Game() => GameEngine.OnReset(() => Instance = null);
    public static Game? Instance { get; private set; }

    // ---- scene data ----
    public List<FruitLevel> spawnList = new();
    /// <summary>Where pieces live: their physics space and the space of every board point below.</summary>
    public SceneObject? board;
    public SceneObject? spawnPoint;
    public SceneObject? whiteLine;
    public SceneObject? catSuggest;
    public Text? scoreLabel, totalCoinText, highScoreText;
    public Text? x2Text, HammerText;
    public SceneObject? AdHammer, AdX2;
    public Func<Game, bool, Item>? HammerItem, X2Item;
    public SceneObject? GameOverPanel;
    /// <summary>The red line's glow: it flashes while a piece is on the line.</summary>
    public Graphic? redlineGlow;
    /// <summary>While this panel is open the board takes no drops.</summary>
    public SceneObject? settingsPanel;
    public Text? GOverBestScore, GOverScore, GOverCoins;
    public SceneObject? Star0, Star1, Star2;
    /// <summary>Half the box's inner width: a held piece is kept inside the walls.</summary>
    public float boxHalfWidth = 470;
    /// <summary>Makes a piece's object (picture, body, shape) for a level at a board point.</summary>
    public Func<Game, FruitLevel, Vector2, Fruit>? pieceFactory;
    public int seed = 74;

    // ---- state ----
    public int numTotalCoin, numHighScore;
    public bool isHammer, isX2;
    public int score;
    public Fruit? fruit;
    /// <summary>
    /// Next piece id; it keeps counting through replays, so a late callback for an old piece cannot
    /// match a new one in IsFruitExist.
    /// </summary>
    public int fruidId;
    public bool isGameOver;
    public readonly List<Fruit> fruits = new();
    public int X2Count, HammerCount;
    public Item? _itemSpawn;

    public float _maxWidth, _minWidth;
    public float _offsetCatWidth = 35;
    public float _screenCatWidth = 450;
    public float _rootAspectWidth = 9, _rootAspectHeight = 19.5f;
    public float _catSuggestIPhonePosY = 294;

    private Random _random = new(74);
    private Vector2 _screenSeen;
    /// <summary>
    /// _pressOnBoard is decided at the press and kept until the next one, so the release that uses
    /// a booster does not also drop the held piece.
    /// </summary>
    private bool _wasHeld, _pressOnBoard;
    private Fruit? _dropping;
    /// <summary>
    /// Set from a replay request until the ad's callback runs; further requests in between are
    /// ignored.
    /// </summary>
    private bool _restartPending;

    /// <summary>Pieces dropped since the scene started.</summary>
    public int DropCount { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        _random = new Random(seed);
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Start()
    {
        // Opened straight from the command line, the services come up now rather than at the first ad.
        _ = NimbrelSDK.Instance;
        // A given seed starts the scene on the same random sequence; restartGame does not reseed,
        // so a replay continues it.
        _random = new Random(seed);
        whiteLine?.SetActive(false);
        FitToScreen();
        SpawnNextFruit();
        CheckHighScore();
        CheckTotalCoin();
        CheckInfo();
        if (scoreLabel != null) scoreLabel.Content = score.ToString();
    }

    /// <summary>Fits the allowed pointer range to the window's shape (taller windows narrow it).</summary>
    public void FitToScreen()
    {
        _screenSeen = Screen.Size;
        // A window wider than the portrait board (a desktop's landscape window) shows the board in a centred
        // 9:16 column; the range is fitted to that column, or it would shrink to a sliver in the middle.
        var h = Screen.Size.Y;
        var w = MathF.Min(Screen.Size.X, h * 9f / 16f);
        var left = (Screen.Size.X - w) / 2;
        var rootRatio = _rootAspectHeight / _rootAspectWidth;
        var screenRatio = h / w;
        // The pointer range grows with the window's height: at 1080 by 1920 the ratio is 1.78 /
        // 2.17 = 0.82, so the range is about 97 to 983; at 1080 by 2340 the ratio is 1 and the
        // range is the full 0 to 1080.
        _maxWidth = left + w / 2 + w / 2 * (screenRatio / rootRatio);
        _minWidth = left + w - (_maxWidth - left);
        _offsetCatWidth = 35 * (w / _screenCatWidth);
        if (catSuggest != null)
        {
            var p = catSuggest.Rect.AnchoredPosition;
            catSuggest.Rect.AnchoredPosition = new Vector2(p.X, screenRatio / rootRatio * _catSuggestIPhonePosY);
        }
    }

    /// <summary>How far apart (board units) two pieces may be and still count as touching.</summary>
    public const float TouchSlack = 3f;

    // Equal pieces that touch merge however their contact began: a piece born against its twin, or two that
    // settled side by side a hair apart, get no new contact from the physics, so the board looks for them.
    private void MergeTouching()
    {
        for (var merges = 0; merges < 8 && !isGameOver; merges++)
        {
            var pair = TouchingTwins();
            if (pair is not var (a, b)) return;
            OnLevelUp(a, b);
        }
    }

    // Each piece's template (null when it may not merge) and place, read once a scan: the pair loop then reads only
    // these (a full board is 300 pieces, some 45,000 pairs a frame).
    private FruitLevel?[] _scanTemplates = [];
    private Vector2[] _scanPlaces = [];

    private (Fruit, Fruit)? TouchingTwins()
    {
        var n = fruits.Count;
        if (_scanTemplates.Length < n)
        {
            _scanTemplates = new FruitLevel?[Math.Max(n, _scanTemplates.Length * 2)];
            _scanPlaces = new Vector2[_scanTemplates.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var f = fruits[i];
            var loose = Loose(f);
            _scanTemplates[i] = loose ? f.template : null;
            _scanPlaces[i] = loose ? f.Rect.AnchoredPosition : default;
        }
        for (var i = 0; i < n; i++)
        {
            var t = _scanTemplates[i];
            if (t == null) continue;
            var reach = t.radius * 2 + TouchSlack;
            var at = _scanPlaces[i];
            for (var j = i + 1; j < n; j++)
            {
                if (!ReferenceEquals(_scanTemplates[j], t)) continue;
                if (Vector2.DistanceSquared(at, _scanPlaces[j]) <= reach * reach) return (fruits[i], fruits[j]);
            }
        }
        return null;
    }

    // On the board and free to merge: not the held piece, not the top level, not switched off or on its way out.
    private bool Loose(Fruit f) => f != fruit && f.template != null && f.nextLevel != null && !f.IsDestroyed && !f.SceneObject.IsDestroyed
        && f.rigidBody is { IsDestroyed: false, Simulated: true };

    protected override void Update()
    {
        if (Screen.Size != _screenSeen) FitToScreen();
        MergeTouching();
        WarnOnRedline();
        var held = Input.PointerHeld;
        // A press and its release within one frame (a quick touchpad tap) is a press and a release too.
        var pressed = Input.PointerPressedThisFrame || (held && !_wasHeld);
        var released = Input.PointerReleasedThisFrame && !held || (_wasHeld && !held);
        _wasHeld = held;
        var playing = !isGameOver && !isHammer && !isX2 && (settingsPanel == null || !settingsPanel.ActiveSelf);
        var screen = Input.PointerPosition;
        // Only a press that began on the live board moves and drops: not one on a button, a panel or a dialog.
        if (pressed) _pressOnBoard = playing && GameEngine.Ui.HitTest(Canvas.ScreenToCanvas(Input.PointerPressPosition)) == null;
        if (released) whiteLine?.SetActive(false);
        if (!playing || fruit == null || !_pressOnBoard) return;
        if (held)
        {
            var x = DropX(screen.X, fruit);
            fruit.Rect.AnchoredPosition = new Vector2(x, SpawnY);
            if (whiteLine != null)
            {
                whiteLine.Rect.AnchoredPosition = new Vector2(x, whiteLine.Rect.AnchoredPosition.Y);
                whiteLine.SetActive(true);
            }
        }
        else if (released)
        {
            var h = (int)Screen.Size.Y;
            var fromBottom = h - screen.Y;
            if (fromBottom < h / 5 * 4) Drop(DropX(screen.X, fruit));
        }
    }

    private void WarnOnRedline()
    {
        if (redlineGlow == null) return;
        // The piece closest to its 1 s limit sets the warning: at a timer of 0.5 the alpha swings
        // between 0.35 and 0.65, at 1 between 0.35 and 0.95, and the swing speeds up with the
        // danger. With no piece on the line it rests at 0.35.
        var danger = 0f;
        for (var i = 0; i < fruits.Count; i++)
            if (fruits[i].isTouchRedline) danger = MathF.Max(danger, Math.Clamp(fruits[i].timer, 0, 1));
        var pulse = danger > 0 ? 0.5f + 0.5f * MathF.Sin((float)Loopstage.Engine.Time.GameClock.Time * (8 + 10 * danger)) : 0;
        redlineGlow.Color = redlineGlow.Color with { A = 0.35f + 0.6f * danger * pulse };
    }

    private float SpawnY => spawnPoint?.Rect.AnchoredPosition.Y ?? 0;

    // The pointer's x held inside the allowed range, as a board x, kept inside the walls for this piece's size.
    private float DropX(float screenX, Fruit piece)
    {
        var lo = _minWidth + _offsetCatWidth;
        var hi = _maxWidth - _offsetCatWidth;
        // If lo passes hi there is no range left and the middle is used, since Math.Clamp throws
        // when its minimum exceeds its maximum.
        var sx = lo <= hi ? Math.Clamp(screenX, lo, hi) : Screen.Size.X / 2;
        var x = PointerOnBoard(new Vector2(sx, Screen.Size.Y / 2)).X;
        var r = piece.template?.radius ?? 0;
        // With a half width of 470 and a radius of 50 the centre stays within -420 to 420; a piece
        // wider than the box is held at 0.
        var limit = MathF.Max(0, boxHalfWidth - r);
        return Math.Clamp(x, -limit, limit);
    }

    /// <summary>A window pixel (y down) as a point of the board's space.</summary>
    public Vector2 PointerOnBoard(Vector2 screen)
    {
        var canvas = Canvas.ScreenToCanvas(screen);
        if (board == null) return canvas;
        // A board matrix that cannot be inverted, such as one scaled to zero, gives the canvas
        // point unchanged.
        return Matrix3x2.Invert(board.Rect.WorldMatrix, out var inv) ? Vector2.Transform(canvas, inv) : canvas;
    }

    private void Drop(float x)
    {
        var piece = fruit!;
        // No piece is held until the 0.1 s move ends, so a second release cannot drop this one
        // again.
        fruit = null;
        _dropping = piece;
        whiteLine?.SetActive(false);
        catSuggest?.SetActive(false);
        DropCount++;
        AudioManager.Instance?.PlaySFX("_drop");
        piece.Rect.AnchorPosTo(new Vector2(x, SpawnY), 0.1f).OnComplete(() =>
        {
            if (_dropping == piece) _dropping = null;
            // If a game over or replay cleared the board during the move, the piece is gone and
            // nothing is spawned here; restartGame spawns its own piece, and a second would be
            // left over.
            if (isGameOver || !IsFruitExist(piece)) return;
            piece.SetSimulated(true);
            SpawnNextFruit();
        });
    }

    // ---- pieces ----

    public void SpawnNextFruit()
    {
        if (spawnList.Count == 0) { Log.Error("The merge board has no pieces to spawn."); return; }
        var template = spawnList[_random.Next(spawnList.Count)];
        var pos = new Vector2(0, SpawnY);
        if (fruit != null && IsFruitExist(fruit)) pos.X = fruit.Rect.AnchoredPosition.X;
        fruit = SpawnFruit(template, pos, simulated: false);
    }

    public Fruit? SpawnFruit(FruitLevel template, Vector2 position, bool simulated = true)
    {
        if (pieceFactory == null) { Log.Error("The merge board cannot make pieces."); return null; }
        var f = pieceFactory(this, template, position);
        f.SetSimulated(simulated);
        f.id = fruidId++;
        f.template = template;
        f.score = template.score;
        f.nextLevel = template.nextLevel;
        f.OnLevelUp = OnLevelUp;
        f.OnGameOver = OnGameOver;
        // From here the piece counts as on the board: merges, drops and the red line warning go by
        // this list, the held piece included.
        fruits.Add(f);
        return f;
    }

    public bool IsFruitExist(Fruit f)
    {
        // Compares ids rather than references, so it only reads the argument's id and also works
        // for a piece already destroyed.
        for (var i = 0; i < fruits.Count; i++) if (fruits[i].id == f.id) return true;
        return false;
    }

    public void RemoveFruit(Fruit f)
    {
        f.SetSimulated(false);
        fruits.Remove(f);
        SceneObject.Destroy(f.SceneObject);
    }

    private void OnLevelUp(Fruit a, Fruit b)
    {
        // The twin report of the other piece finds them gone already.
        if (isGameOver || !IsFruitExist(a) || !IsFruitExist(b)) return;
        var next = a.nextLevel;
        if (next == null) return;
        // Positions are read before the pieces are removed. For the x2, a and b are the same
        // piece: it is removed once and the new one appears in its place.
        var pa = a.Rect.AnchoredPosition;
        var pb = b.Rect.AnchoredPosition;
        RemoveFruit(a);
        if (b != a) RemoveFruit(b);
        // Only one piece's score counts: two pieces worth 10 each add 10, not 20.
        AddScore(a.score);
        var mid = (pa + pb) / 2;
        var n = SpawnFruit(next, mid);
        n?.PlayFx();
        // Picks _pop1 to _pop3, as the upper bound of Next is excluded. The draw comes from the
        // same _random as the spawns, so adding or removing a draw changes which pieces follow for
        // a seed.
        AudioManager.Instance?.PlaySFX("_pop" + _random.Next(1, 4));
    }

    public void AddScore(int n)
    {
        score += n;
        if (scoreLabel != null) scoreLabel.Content = score.ToString();
    }

    // ---- labels ----

    public void CheckInfo()
    {
        X2Count = PreferenceStore.GetInt("numX2", BoostersPerRefill);
        HammerCount = PreferenceStore.GetInt("numHammer", BoostersPerRefill);
        if (x2Text != null) x2Text.Content = X2Count.ToString();
        if (HammerText != null) HammerText.Content = HammerCount.ToString();
        AdX2?.SetActive(X2Count == 0 && !Nimbrel.Ad.IsAdFree);
        AdHammer?.SetActive(HammerCount == 0 && !Nimbrel.Ad.IsAdFree);
    }

    public void CheckHighScore()
    {
        numHighScore = PreferenceStore.GetInt("highScore", 0);
        if (highScoreText != null) highScoreText.Content = numHighScore.ToString();
    }

    public void CheckTotalCoin()
    {
        numTotalCoin = PreferenceStore.GetInt("totalCoin", 0);
        if (totalCoinText != null) totalCoinText.Content = numTotalCoin.ToString();
    }

    /// <summary>Star 0 always; stars 1 and 2 for a score at least the best.</summary>
    public void CheckStar()
    {
        Star0?.SetActive(true);
        var best = score >= numHighScore;
        Star1?.SetActive(best);
        Star2?.SetActive(best);
    }

    // ---- game over and replay ----

    public void OnGameOver()
    {
        if (isGameOver) return;
        whiteLine?.SetActive(false);
        isGameOver = true;
        PutCursorAway();
        GameOverPanel?.SetActive(true);
        CheckStar();
        var bestBefore = numHighScore;
        foreach (var f in fruits.ToArray())
        {
            f.SetSimulated(false);
            AddScore(f.score);
            SceneObject.Destroy(f.SceneObject);
        }
        fruit = null;
        _dropping = null;
        if (GOverBestScore != null) GOverBestScore.Content = PlayerText.Format("UI_Games", "BestScore", "BEST: {0}", bestBefore);
        if (GOverScore != null) GOverScore.Content = score.ToString();
        if (GOverCoins != null) GOverCoins.Content = "+" + score;
        PreferenceStore.SetInt("totalCoin", PreferenceStore.GetInt("totalCoin", 0) + score);
        if (score > numHighScore) PreferenceStore.SetInt("highScore", score);
        PreferenceStore.Save();
        CheckTotalCoin();
        CheckHighScore();
        fruits.Clear();
        NimbrelSDK.Instance.ShowInterstitial(nameof(AdPlacement.GameOver), () =>
        {
            Log.Info("Interstitial ad closed. Replay.");
            NimbrelSDK.Current?.OnAnyAdClosed();
        });
    }

    public void Restart()
    {
        SoundFxController.Instance?.PlayClick();
        if (_restartPending) return;
        _restartPending = true;
        // The board is reset only when the ad's callback runs, so the game over panel stays up
        // until then.
        NimbrelSDK.Instance.ShowInterstitial(nameof(AdPlacement.Replay), () =>
        {
            _restartPending = false;
            Log.Info("Interstitial ad closed. Replay.");
            GameOverPanel?.SetActive(false);
            restartGame();
            NimbrelSDK.Current?.OnAnyAdClosed();
        });
    }

    // A replay always starts from an empty board, even if a piece was spawned meanwhile.
    public void restartGame()
    {
        foreach (var f in fruits.ToArray()) RemoveFruit(f);
        fruit = null;
        score = 0;
        if (scoreLabel != null) scoreLabel.Content = "0";
        isGameOver = false;
        SpawnNextFruit();
    }

    /// <summary>
    /// Ends the running round without a payout: no coins or best score are stored, and the score is
    /// cleared once the ad's callback restarts the board. isGameOver is set first so that a piece
    /// still dropping does not spawn another.
    /// </summary>
    public void RestartSetting()
    {
        isGameOver = true;
        PutCursorAway();
        foreach (var f in fruits.ToArray())
        {
            f.SetSimulated(false);
            AddScore(f.score);
            SceneObject.Destroy(f.SceneObject);
        }
        fruits.Clear();
        fruit = null;
        _dropping = null;
        Restart();
    }

    public void Home()
    {
        SoundFxController.Instance?.PlayClick();
        if (Loading.Instance is { IsDestroyed: false } loading) loading.ShowLoading(0, 0, 1, 1);
        else
        {
            Log.Warning("Loading screen not found; opening the start scene directly.");
            GameEngine.Scenes.Load(0);
        }
    }

    // ---- boosters ----

    public void ClickRemoveBtn()
    {
        // A second click on the same booster puts its cursor away unspent; the count goes down
        // only when UseHammer hits a piece.
        if (isHammer && _itemSpawn != null)
        {
            PutCursorAway();
            return;
        }
        var count = PreferenceStore.GetInt("numHammer", BoostersPerRefill);
        if (!isX2 && !isGameOver)
        {
            if (count <= 0) AskForRefill(AdPlacement.MergeHammer, "numHammer", "MERGE_HAMMER");
            else SpawnCursor(hammer: true);
        }
        SoundFxController.Instance?.PlayClick();
    }

    public void ClickX2Btn()
    {
        if (isX2 && _itemSpawn != null)
        {
            PutCursorAway();
            return;
        }
        var count = PreferenceStore.GetInt("numX2", BoostersPerRefill);
        // The two boosters exclude each other: with the hammer out, this click only plays its
        // sound.
        if (!isHammer && !isGameOver)
        {
            if (count <= 0) AskForRefill(AdPlacement.MergeX2, "numX2", "MERGE_X2");
            else SpawnCursor(hammer: false);
        }
        SoundFxController.Instance?.PlayClick();
    }

    private void AskForRefill(AdPlacement placement, string key, string label)
    {
        NimbrelSDK.Instance.ShowRewarded(placement.ToString(), earned =>
        {
            if (earned)
            {
                Log.Info("Rewarded Ad completed. Add " + label + ".");
                // A refill adds to what is stored, so 0 becomes 5; without the reward the count
                // stays as it was.
                PreferenceStore.SetInt(key, Math.Max(0, PreferenceStore.GetInt(key, BoostersPerRefill)) + BoostersPerRefill);
                PreferenceStore.Save();
                CheckInfo();
            }
            else
            {
                Log.Warning("Rewarded Ad was not completed. No add " + label + ".");
                if (NotificationPopup.Instance is { IsDestroyed: false } popup) popup.ShowNoRewardAdPopup();
            }
            NimbrelSDK.Current?.OnAnyAdClosed();
        });
    }

    private void SpawnCursor(bool hammer)
    {
        var factory = hammer ? HammerItem : X2Item;
        // Returning before the flag is set keeps the board playable when no cursor can be made.
        if (factory == null) { Log.Error("Booster cursor template missing."); return; }
        _itemSpawn = factory(this, hammer);
        if (hammer) isHammer = true;
        else isX2 = true;
        whiteLine?.SetActive(false);
    }

    private void PutCursorAway()
    {
        if (_itemSpawn != null) SceneObject.Destroy(_itemSpawn.SceneObject);
        _itemSpawn = null;
        isHammer = false;
        isX2 = false;
    }

    public void BuyHammer() => Buy("numHammer");
    public void BuyX2() => Buy("numX2");

    // A purchase adds a refill to what is left, so coins are never spent for nothing.
    private void Buy(string key)
    {
        SoundFxController.Instance?.PlayClick();
        var coins = PreferenceStore.GetInt("totalCoin", 0);
        // With 1500 coins and 2 boosters left, a purchase leaves 500 coins and 7 boosters; under
        // 1000 coins nothing changes.
        if (coins < BoosterPrice) return;
        PreferenceStore.SetInt("totalCoin", coins - BoosterPrice);
        PreferenceStore.SetInt(key, Math.Max(0, PreferenceStore.GetInt(key, BoostersPerRefill)) + BoostersPerRefill);
        PreferenceStore.Save();
        CheckTotalCoin();
        CheckInfo();
    }

    public void RemoveHammer()
    {
        // A count never stored reads as 5, so the first use stores 4; it does not go below 0.
        PreferenceStore.SetInt("numHammer", Math.Max(0, PreferenceStore.GetInt("numHammer", BoostersPerRefill) - 1));
        PreferenceStore.Save();
        CheckInfo();
    }

    public void RemoveX2()
    {
        PreferenceStore.SetInt("numX2", Math.Max(0, PreferenceStore.GetInt("numX2", BoostersPerRefill) - 1));
        PreferenceStore.Save();
        CheckInfo();
    }

    /// <summary>The hammer takes the piece off the board for good: it neither scores nor sounds any more.</summary>
    internal void UseHammer(Item item, Fruit piece)
    {
        isHammer = false;
        RemoveHammer();
        item._fx?.Invoke(item.Rect.AnchoredPosition, 0.6f);
        RemoveFruit(piece);
        _itemSpawn = null;
        SceneObject.Destroy(item.SceneObject);
        AudioManager.Instance?.PlaySFX("_pop1");
    }

    /// <summary>The x2 lifts the piece one level; a top-level piece is refused and nothing is spent.</summary>
    internal void UseX2(Item item, Fruit piece)
    {
        // Tested before anything is spent, because OnLevelUp returns silently without a next
        // level. The cursor stays out, and clearing its piece means it has to touch one again
        // before a release counts.
        if (piece.nextLevel == null)
        {
            Log.Info("The top-level piece cannot be lifted; the x2 stays.");
            item._fruitObj = null;
            piece.Rect.ShakeScale(0.3f, 0.15f);
            return;
        }
        isX2 = false;
        RemoveX2();
        item._fx?.Invoke(item.Rect.AnchoredPosition, 0.3f);
        _itemSpawn = null;
        SceneObject.Destroy(item.SceneObject);
        // Ends in OnLevelUp with the piece as both partners, so the lift scores and pops like a
        // merge.
        piece.NextObj();
    }
}
