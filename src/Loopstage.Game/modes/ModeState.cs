namespace Loopstage.Game.Modes;

/// <summary>Delivery state of one mode's content.</summary>
public enum ModeState
{
    BuiltIn = 0,
    NotDownloaded = 1,
    Downloading = 2,
    Downloaded = 3,
}
