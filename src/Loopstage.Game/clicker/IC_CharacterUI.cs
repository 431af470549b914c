/*
 * Fills one row from a level's data and, when picked, passes that level's sprites and voice to
 * IC_UIManager. IC_LevelSystem builds the rows afresh whenever it is initialized, so the lock
 * state set here needs no later update.
 */
using System.Globalization;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Clicker;

/// <summary>One row of the character list: any unlocked level's character can be picked to tap.</summary>
public sealed class IC_CharacterUI : Component
{
    public Image? characterImage;
    public Text? levelText;
    public Button? selectButton;
    /// <summary>Shown over the row while its level is out of reach.</summary>
    public SceneObject? lockMark;
    public int levelRequired;

    public void Initialize(IC_LevelData levelData, int level, int playerLevel)
    {
        if (characterImage != null)
        {
            characterImage.Sprite = levelData.characterButtonSprite;
            characterImage.SetNativeSize();
        }
        if (levelText != null) levelText.Content = level.ToString(CultureInfo.CurrentCulture);
        levelRequired = level;
        // The player's own level counts as unlocked: at level 3, row 3 opens and row 4 stays
        // locked.
        var unlocked = playerLevel >= level;
        lockMark?.SetActive(!unlocked);
        if (characterImage != null) characterImage.Color = unlocked ? Engine.Gfx.Color.White : new Engine.Gfx.Color(0.25f, 0.22f, 0.35f, 1f);
        if (selectButton == null) return;
        selectButton.Interactable = unlocked;
        // Cleared first, so filling a row again cannot leave the earlier level's handler attached.
        selectButton.OnClick.RemoveAllListeners();
        selectButton.OnClick.AddListener(() => SelectCharacter(levelData));
    }

    public void SelectCharacter(IC_LevelData levelData) =>
        IC_UIManager.Instance?.SetCharacter(levelData.characterSprite, levelData.characterFrame2Sprite, levelData.characterAudio);
}
