using Loopstage.Engine.Objects;

namespace Loopstage.Game.Clicker;

/// <summary>The level list: shows the current level's character and background, and builds the character list.</summary>
public sealed class IC_LevelSystem : Component
{
    public List<IC_LevelData> levels = new();
    public SceneObject? characterListParent;
    /// <summary>Builds one empty row of the character list under the given parent.</summary>
    public Func<SceneObject, IC_CharacterUI>? characterRowTemplate;

    public void Initialize(int currentLevel)
    {
        if (currentLevel >= 1 && levels.Count >= currentLevel)
        {
            var data = levels[currentLevel - 1];
            var ui = IC_UIManager.Instance;
            if (ui != null)
            {
                ui.SetBackground(data.backgroundSprite);
                ui.SetCharacter(data.characterSprite, data.characterFrame2Sprite, data.characterAudio);
            }
        }
        RenderCharacterList(currentLevel);
    }

    public double GetXPToNextLevel(int level) =>
        IC_GameManager.Instance?.GetXPToNextLevel(level) ?? (level <= 0 ? 0 : level <= levels.Count ? levels[level - 1].coinToLevelUp : IC_GameManager.EndlessThreshold);

    public void RenderCharacterList(int playerLevel)
    {
        if (characterListParent == null || characterRowTemplate == null) return;
        DestroyChildren(characterListParent);
        for (var i = 0; i < levels.Count; i++)
            characterRowTemplate(characterListParent).Initialize(levels[i], i + 1, playerLevel);
    }

    internal static void DestroyChildren(SceneObject parent)
    {
        var children = parent.Children.ToArray();
        foreach (var c in children)
        {
            // Detach at once so a rebuilt list never shows old and new rows together.
            c.SetActive(false);
            c.SetParent(null);
            SceneObject.Destroy(c);
        }
    }
}
