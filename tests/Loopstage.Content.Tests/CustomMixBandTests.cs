/*
 * Plays a short custom mix code through the custom stage scene and checks the tray it produces.
 * The code is handed over in the static MixPlayer.Pending, which must be set before the scene
 * loads and is null again once the player has it. The player's own picks live in shared data,
 * compared at the end to show that building the tray left them alone.
 */
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Custom;
using Loopstage.Game.Stage;
using Loopstage.Tests;

namespace Loopstage.Content.Tests;

/// <summary>A custom mix code opens the custom stage on a band of its own characters, leaving the player's picks as they were.</summary>
public class CustomMixBandTests : EngineTest
{
    [Fact]
    public void APlayedBackCodeBringsItsCharactersFirstThenThePlayersPicksAndChangesNoPick()
    {
        Log.WriteToConsole = false;
        Engine.Store.PreferenceStore.OpenInMemory();
        GameContent.Install();
        var picks = SelectedCharactersData.Shared;
        picks.ResetData();
        // The player's band: one of them is in the code too.
        foreach (var id in new[] { 100, 28, 300 }) picks.AddCharacter(id, CustomGroups.Labels[CustomGroups.GroupOf(id)], null);
        try
        {
            // Character 7 leaves again in the second event yet still gets a tray place, and 28 is
            // also a pick but must appear once: 7 and 28 from the code, then 100 and 300.
            MixPlayer.Pending = new MixCode(MixCode.CustomMode, 0,
                [new(MixEventKind.Join, 7, 1), new(MixEventKind.Join, 28, 1), new(MixEventKind.Leave, 7, 2)], Custom: true);
            GameEngine.Scenes.LoadNow(CustomStageScene.BuildIndex);
            var host = new HeadlessHost(60);
            host.Frame();
            host.Frame();

            var player = SceneObject.FindObjectOfType<CustomMixPlayer>()!;
            Assert.True(player.Playing);
            Assert.Null(MixPlayer.Pending);
            var ids = CharacterSlotLoader.BuildCharIds();
            // Tray icons are named by their index into the built id list, not by character id.
            var tray = StageKeys.TrayIcons().Select(d => ids[int.Parse(d.Name)]).ToList();
            Assert.Equal([7, 28, 100, 300], tray);
            Assert.Equal([100, 28, 300], picks.selectedCharacters.Select(c => c.characterId));
            Assert.True(SceneObject.Find("CopyMixCodeButton") is { ActiveInHierarchy: true });
        }
        finally
        {
            // Picks and Pending outlive the test, so they are cleared even when an assertion
            // throws.
            picks.ResetData();
            MixPlayer.Pending = null;
        }
    }
}
