namespace Loopstage.Game.Services;

/// <summary>What the player chose in the in-game review prompt.</summary>
public enum ReviewAction { Review, ReviewLater, ReviewNever }
