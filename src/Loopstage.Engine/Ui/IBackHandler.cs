namespace Loopstage.Engine.Ui;

/// <summary>Something on screen that a back press (Escape) closes before the press leaves the screen.</summary>
public interface IBackHandler
{
    /// <summary>Closes what is open and returns true, or returns false when there is nothing to close.</summary>
    bool HandleBack();
}
