using Loopstage.Engine.Store;

namespace Loopstage.Game.Clicker;

/// <summary>
/// The clicker's record. Amounts are doubles so that a one-coin income still counts once the total is in the
/// tens of millions; they are stored under the same keys, and a total saved as a float reads back as it was.
/// </summary>
public sealed class IC_PlayerData
{
    public const string TotalCoinKey = "IC_TotalCoin";
    public const string CoinPerSecondKey = "IC_CoinPerSecond";
    public const string CoinPerClickKey = "IC_CoinPerClick";
    public const string LevelKey = "IC_Level";

    public double totalCoin;
    public double coinPerSecond = 1;
    public double coinPerClick = 1;
    public int level = 1;

    public void Save()
    {
        PreferenceStore.SetDouble(TotalCoinKey, totalCoin);
        PreferenceStore.SetDouble(CoinPerSecondKey, coinPerSecond);
        PreferenceStore.SetDouble(CoinPerClickKey, coinPerClick);
        PreferenceStore.SetInt(LevelKey, level);
    }

    public void Load()
    {
        totalCoin = PreferenceStore.GetDouble(TotalCoinKey, 0);
        coinPerSecond = PreferenceStore.GetDouble(CoinPerSecondKey, 1);
        coinPerClick = PreferenceStore.GetDouble(CoinPerClickKey, 1);
        level = PreferenceStore.GetInt(LevelKey, 1);
    }
}
