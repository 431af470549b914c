namespace Loopstage.Game.Merge;

/// <summary>The engine tags of the merge pieces' levels; value m selects voice source m of the beat.</summary>
public enum CharacterTag { Char1, Char2, Char3, Char4, Char5, Char6, Char7, Char8, Char9, Char10, Char11 }
