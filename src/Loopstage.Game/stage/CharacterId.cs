using Loopstage.Engine.Objects;

namespace Loopstage.Game.Stage;

/// <summary>Identity of a character object on the custom stage.</summary>
public sealed class CharacterId : Component
{
    public int charId;
}
