namespace Loopstage.Engine.Native;

public enum RateResult { Rated, NotNow, Never, NativeSuccess, NativeFailed }

/// <summary>The rate-this-game popup package as the game sees it; a platform layer provides it.</summary>
public interface IRatePopupPackage
{
    /// <summary>Shows the popup; calls back once with its result and a message.</summary>
    void ShowRatePopup(Action<RateResult, string> onClosed);
    /// <summary>Whether the package would show its prompt now.</summary>
    bool ShouldShowPrompt();
    void OpenStorePage();
    bool UseNativeReviewIOS { get; set; }
    bool UseNativeReviewAndroid { get; set; }
}

public static class RatePopupPackage
{
    /// <summary>Null when no platform layer is installed: the popup is then not shown and calls back nothing.</summary>
    public static IRatePopupPackage? Current { get; set; }
}
