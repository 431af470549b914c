using Loopstage.Engine;

namespace Loopstage.Content;

/// <summary>Registers every scene of the game with the engine's catalogue.</summary>
public static class GameContent
{
    public static void Install()
    {
        Scenes.SceneRegistry.RegisterAll(GameEngine.Scenes);
    }
}
