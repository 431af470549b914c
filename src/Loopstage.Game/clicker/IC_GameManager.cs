/*
 * Owns the player's record and routes coin changes through it. Awake claims Instance and loads the
 * record, and Start then draws the level, coin and labels from it. AddCoins and SpendCoins change
 * the total, check the level, tell listeners such as the shop rows, refresh the labels and save.
 * Saving marks the store dirty, and Flush writes it out at most once per interval during play, or
 * at once on leaving.
 */
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Clicker;

/// <summary>
/// The clicker's rules: taps and seconds pay coins, the coin total is the experience that raises the level,
/// and every change is saved. Nothing runs while the scene is closed, so no income accrues away.
/// </summary>
public sealed class IC_GameManager : Component
{
    static IC_GameManager() => GameEngine.OnReset(() => Instance = null);

    public static IC_GameManager? Instance { get; private set; }

    /// <summary>The largest float: the threshold of a level past the list, which is never left.</summary>
    public const double EndlessThreshold = float.MaxValue;
    /// <summary>Writes to disk are gathered: a tapping player would otherwise sync the file many times a second.</summary>
    public const double FlushInterval = 1.0;

    public IC_PlayerData playerData = new();
    public IC_LevelSystem? levelSystem;
    public IC_UIManager? uiManager;
    public IC_FloatingCoin? floatingCoin;
    public float coinTimer;

    public event Action? OnCoinsChanged;

    /// <summary>
    /// Negative infinity makes the first save flush without waiting.
    /// </summary>
    private double _lastFlush = double.NegativeInfinity;
    private bool _dirty;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        LoadData();
    }

    protected override void Start()
    {
        levelSystem?.Initialize(playerData.level);
        if (floatingCoin != null) floatingCoin.Initialize();
        uiManager?.UpdateUI(playerData);
        UpdateLevelUI();
    }

    protected override void Update()
    {
        coinTimer += GameClock.DeltaTime;
        // At most one payment is made per frame, and the timer restarts from zero.
        if (coinTimer >= 1f)
        {
            AddCoins(playerData.coinPerSecond);
            coinTimer = 0;
        }
        // Writes out changes that SaveData held back because the last flush was too recent.
        if (_dirty && GameClock.UnscaledTime - _lastFlush >= FlushInterval) Flush();
    }

    protected override void OnDestroy()
    {
        // A duplicate discarded in Awake never loaded the record, so it must neither flush nor
        // clear the live Instance.
        if (Instance != this) return;
        if (_dirty) Flush();
        Instance = null;
    }

    protected override void OnApplicationQuit()
    {
        if (_dirty) Flush();
    }

    public void AddCoins(double amount)
    {
        playerData.totalCoin += amount;
        IC_FloatingTextManager.Instance?.ShowFloatingText(amount, Input.PointerPosition);
        CheckLevelUp();
        RaiseOnCoinsChanged();
        uiManager?.UpdateUI(playerData);
        SaveData();
    }

    public bool SpendCoins(double amount)
    {
        // A total equal to the price is enough, and a refusal changes nothing.
        if (amount > playerData.totalCoin) return false;
        playerData.totalCoin -= amount;
        CheckLevelUp();
        RaiseOnCoinsChanged();
        uiManager?.UpdateCoinsUI(playerData.totalCoin);
        SaveData();
        return true;
    }

    public void OnClickCharacter() => AddCoins(playerData.coinPerClick);

    public double GetXPToNextLevel(int level)
    {
        // Level 0 gives 0, the base from which level 1's progress is measured.
        if (level <= 0) return 0;
        var levels = levelSystem?.levels;
        if (levels == null || level > levels.Count)
        {
            Log.Warning("Level vượt quá giới hạn danh sách cấp độ!");
            return EndlessThreshold;
        }
        return levels[level - 1].coinToLevelUp;
    }

    public void CheckLevelUp()
    {
        var threshold = GetXPToNextLevel(playerData.level);
        // One payment can pass several levels. With thresholds 100 and 300, a level 1 player
        // reaching 350 goes to 2, then 3; past the two-entry list the threshold is
        // EndlessThreshold, which ends the loop. The level never drops here, even after coins are
        // spent.
        while (threshold <= playerData.totalCoin)
        {
            playerData.level++;
            threshold = GetXPToNextLevel(playerData.level);
            levelSystem?.Initialize(playerData.level);
            IC_SoundManager.Instance?.PlayLevelUpSound();
        }
        UpdateLevelUI();
    }

    public void UpdateLevelUI()
    {
        // Thresholds are running totals, so the bar covers only the part between two of them. With
        // thresholds 100 and 300, a level 2 player holding 150 has 50 of 200, a quarter of the
        // bar.
        var next = GetXPToNextLevel(playerData.level);
        var previous = GetXPToNextLevel(playerData.level - 1);
        if (uiManager != null)
        {
            uiManager.UpdateLevelUI(playerData.totalCoin - previous, next - previous, playerData.level);
            var span = next - previous;
            uiManager.SetLevelProgress(span > 0 ? Math.Clamp((playerData.totalCoin - previous) / span, 0, 1) : 0);
            uiManager.UpdateUI(playerData);
        }
    }

    /// <summary>
    /// Lets IC_FloatingCoin, which changes the total itself, announce it, since only the declaring
    /// class can invoke an event.
    /// </summary>
    public void RaiseOnCoinsChanged() => OnCoinsChanged?.Invoke();

    /// <summary>Puts the record into the preference store at once; the file follows within a second.</summary>
    public void SaveData()
    {
        playerData.Save();
        _dirty = true;
        if (GameClock.UnscaledTime - _lastFlush >= FlushInterval) Flush();
    }

    public void LoadData() => playerData.Load();

    private void Flush()
    {
        PreferenceStore.Save();
        _lastFlush = GameClock.UnscaledTime;
        _dirty = false;
    }

    public void Home()
    {
        // Leaving must not lose changes still waiting for the interval.
        if (_dirty) Flush();
        SoundFxController.Instance?.PlayClick();
        if (Loading.Instance != null) Loading.Instance.ShowLoading(0, 0, 1, 1);
        else GameEngine.Scenes.LoadAsync(0);
    }
}
