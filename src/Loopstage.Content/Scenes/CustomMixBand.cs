using System.Numerics;
using Loopstage.Game.Custom;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Scenes;

/// <summary>The band a custom mix code opens the custom stage on, and where its "Copy mix code" sits.</summary>
public static class CustomMixBand
{
    public const int Size = 40;

    /// <summary>
    /// In the tray, at the right of its last row (a band of 40 leaves it four icons): it moves with the tray in a
    /// wide window, and stays above the strip a tall window's banner takes under the tray.
    /// </summary>
    public static readonly Vector2 CopyButtonAt = new(329, -242);

    /// <summary>
    /// A band of the code's characters, then the player's own picks up to 40, or null when no custom code waits.
    /// A new list: the player's saved picks are never changed by a playback.
    /// </summary>
    public static SelectedCharactersData? For(MixCode? pending)
    {
        if (pending is not { Custom: true } code || code.Mode != CustomStageScene.BuildIndex) return null;
        var band = new SelectedCharactersData();
        void Add(int id)
        {
            var g = CustomGroups.GroupOf(id);
            if (g >= 0 && band.selectedCharacters.Count < Size) band.AddCharacter(id, CustomGroups.Labels[g], null);
        }
        foreach (var e in code.Events) if (e.Kind == MixEventKind.Join) Add(e.Singer);
        foreach (var pick in SelectedCharactersData.Shared.selectedCharacters) Add(pick.characterId);
        return band;
    }
}
