namespace Loopstage.Game.Stage;

/// <summary>How much of a strip one bar plays: all of it, one half, or one third.</summary>
public enum PlayMode { PlayFullCycle = 0, PlayHalfCycle = 1, PlayThreeCycle = 2 }
