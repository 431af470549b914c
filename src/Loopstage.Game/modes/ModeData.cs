namespace Loopstage.Game.Modes;

/// <summary>One mode as the menu sees it.</summary>
public sealed class ModeData
{
    public string id;
    public int sceneId;
    public bool isUnlocked;
    public bool isVisible;
    public string assetBundleName;
    public ModeState state;

    public ModeData(string id, int sceneId, bool isUnlocked, bool isVisible, string assetBundleName)
    {
        this.id = id;
        this.sceneId = sceneId;
        this.isUnlocked = isUnlocked;
        this.isVisible = isVisible;
        this.assetBundleName = assetBundleName;
        // The caller knows the real delivery state and overwrites it.
        state = ModeState.NotDownloaded;
    }
}
