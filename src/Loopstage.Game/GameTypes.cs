/*
 * Holds enumerations only; GameType members are numbered by position from zero, so inserting one
 * shifts those after it, while the other enums state their numbers.
 */
namespace Loopstage.Game;

/// <summary>The content style of a stage.</summary>
public enum GameType
{
    KORVEL, TAMBER, DOVRIN, SELKAN, VOLNIK, HOSKEL, QUARVEL, BRELLIX, OSKETT, TROVALD, LUMBRIX, LUMBRIX_TRIPLE,
    KASSIT, NIVVA, GRELLO, PALTRIS, WYRMEL, JORRIK_REALM, FELBRY_CUT, OSPRA_PLANE, TIVRO, SELKAN_DRIFT, BUMBLO_HUFF, WYRMEL_KIND,
}

public enum Theme { Default = 0, Dark = 1, Color = 2 }

public enum AnimationStateName { Default = 0, Black = 1 }

public enum AdPlacement { MainMenu = 0, Play = 1, AdBreak = 2, Replay = 3, GameOver = 4, MergeHammer = 5, MergeX2 = 6 }
