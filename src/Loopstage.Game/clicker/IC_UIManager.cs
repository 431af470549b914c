/*
 * Turns the clicker's numbers and level art into what the player sees and hears, through one
 * shared instance that the level list looks up. Callers push values in; each setter skips a widget
 * that is not assigned, so a partly built screen still works. Start reads the screen's shape once,
 * sizes the character by it and hooks its button to the tap handler. SetCharacter stores the two
 * frames that a tap later swaps between, and lines a new voice loop up with the first one played.
 */
using System.Globalization;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Engine.Localization;

namespace Loopstage.Game.Clicker;

/// <summary>The clicker's labels, level bar, background and the tappable, singing character.</summary>
public sealed class IC_UIManager : Component
{
    static IC_UIManager() => GameEngine.OnReset(() => Instance = null);

    public static IC_UIManager? Instance { get; private set; }

    public Text? coinText, coinPerSecondText, coinPerClickText, levelText;
    public Image? characterImage;
    public Image? backgroundImage;
    public Slider? levelProgressBar;
    public AudioSource? characterAudioSource;
    public AudioSource? clickAudioSource;
    public AudioClip? clickSound;
    public Sprite? frame1Sprite, frame2Sprite;
    public bool isVerticalScreen = true;

    private Tween? _press;

    /// <summary>The character's scale at rest: larger on a tall screen.</summary>
    public float RestScale => isVerticalScreen ? 2f : 1f;

    /// <summary>
    /// A second live instance destroys its own object and leaves the first in place; a destroyed
    /// leftover is simply replaced.
    /// </summary>
    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        // Must come before the scaling below, because RestScale reads the flag set here.
        DetermineScreenAspect();
        if (characterImage != null)
        {
            characterImage.Rect.LocalScale = new Vector2(RestScale);
            var button = characterImage.GetComponent<Button>();
            button?.OnClick.AddListener(OnCharacterClick);
        }
    }

    /// <summary>
    /// The check keeps a rejected duplicate from clearing the reference to the surviving instance.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>
    /// Max avoids dividing by a zero width. 1080 x 1920 gives about 1.78, so vertical; a square
    /// screen gives exactly 1 and counts as not vertical.
    /// </summary>
    public void DetermineScreenAspect() => isVerticalScreen = Screen.Height / (float)Math.Max(1, Screen.Width) > 1f;

    public void UpdateUI(IC_PlayerData data)
    {
        UpdateCoinsUI(data.totalCoin);
        UpdateCoinPerSecond(data.coinPerSecond);
        UpdateCoinPerClick(data.coinPerClick);
    }

    public void UpdateCoinsUI(double coins) { if (coinText != null) coinText.Content = PlayerText.Format("UI_Games", "Coins", "Coins: {0}", IC_NumberFormatter.FormatWithSuffix(coins)); }
    public void UpdateCoinPerSecond(double v) { if (coinPerSecondText != null) coinPerSecondText.Content = PlayerText.Format("UI_Games", "CoinsPerSecond", "Coins/sec: {0}", IC_NumberFormatter.FormatWithSuffix(v)); }
    public void UpdateCoinPerClick(double v) { if (coinPerClickText != null) coinPerClickText.Content = PlayerText.Format("UI_Games", "CoinsPerClick", "Coins/click: {0}", IC_NumberFormatter.FormatWithSuffix(v)); }

    public void UpdateLevelUI(double currentXP, double xpToNextLevel, int currentLevel)
    {
        // A threshold of zero or less shows an empty bar instead of dividing by it.
        SetLevelProgress(xpToNextLevel > 0 ? currentXP / xpToNextLevel : 0);
        if (levelText != null) levelText.Content = PlayerText.Format("UI_Games", "Level", "Level {0}", currentLevel);
    }

    public void SetLevelProgress(double value)
    {
        if (levelProgressBar != null) levelProgressBar.Value = (float)Math.Clamp(value, 0, 1);
    }

    public void SetCharacter(Sprite? sprite, Sprite? frame2, AudioClip? clip)
    {
        frame1Sprite = sprite;
        frame2Sprite = frame2;
        if (characterImage != null)
        {
            characterImage.Sprite = sprite;
            characterImage.SetNativeSize();
        }
        // A clip that is already set is not restarted, and a null clip leaves the earlier voice as
        // it is.
        if (clip != null && characterAudioSource != null && characterAudioSource.Clip != clip)
        {
            // Every level's part on one grid: a part that comes in later starts where the loop it takes over has got to.
            var at = GameEngine.Mixer.PendingSample;
            _gridStart ??= at;
            // With a grid start of 1000, a pending sample of 6000 and a 2000-frame clip, 5000 %
            // 2000 starts it at frame 1000. Adding Frames before the second remainder keeps the
            // offset from going negative.
            var offset = clip.Frames > 0 ? (int)(((at - _gridStart.Value) % clip.Frames + clip.Frames) % clip.Frames) : 0;
            characterAudioSource.Clip = clip;
            characterAudioSource.Loop = true;
            characterAudioSource.PlayAt(clip, at, offset);
        }
    }

    // The playback sample the first part started on; every later part keeps to its loops.
    private long? _gridStart;

    public void SetBackground(Sprite? sprite)
    {
        if (backgroundImage != null) backgroundImage.Sprite = sprite;
    }

    public void OnCharacterClick()
    {
        if (clickSound != null && clickAudioSource != null) clickAudioSource.PlayOneShot(clickSound);
        if (characterImage == null) return;
        if (frame2Sprite != null) characterImage.Sprite = frame2Sprite;
        var rect = characterImage.Rect;
        // Captured so that the press and its rebound use the same orientation.
        var vertical = isVerticalScreen;
        // A quick second tap replaces the running half of the press, so two tweens do not pull at
        // the same scale.
        _press?.Kill();
        _press = rect.ScaleTo(vertical ? 1.9f : 0.9f, 0.15f).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            if (characterImage == null || characterImage.IsDestroyed) return;
            // Read when the press ends, so a level change in mid-press brings back the new
            // character's frame.
            if (frame1Sprite != null) characterImage.Sprite = frame1Sprite;
            _press = rect.ScaleTo(vertical ? 2f : 1f, 0.2f).SetEase(Ease.OutBounce);
        });
    }
}
