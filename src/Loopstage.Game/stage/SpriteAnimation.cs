/*
 * Steps an Image through the frames of the current state, spreading them over a full, half or
 * third cycle. Start finds the image and selects the initial state, which Play needs before it can
 * run. Play picks the section and its first frame, Update advances by a timer, and Stop rests on a
 * frame of the current section. The frame index, timer, half flag and cycle count are shared by
 * these steps, and ShowFrame puts the result on the image.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Looks;

namespace Loopstage.Game.Stage;

/// <summary>
/// Flips a character's sprites in step with the bar clock: the clock calls <see cref="Play"/> at each bar
/// start and <see cref="Stop"/> when the voice stops.
/// </summary>
public sealed class SpriteAnimation : Component
{
    public const int maxThreeCycle = 3;

    public Image? characterImage;
    public AnimationStateName initialState = AnimationStateName.Default;
    public List<AnimationState> animationStates = new();
    public AnimationState? currentState;
    public int currentFrame;
    public float timer;
    public bool isPlaying;
    public PlayMode playMode = PlayMode.PlayFullCycle;
    public bool isShakeScreen;
    public bool isJumpingEffect;
    public bool isOverlaysFffect;
    public bool isPlayingFirstHalf;
    public int cycleCount;
    public bool playOnStart;
    /// <summary>Set: frames of the default state run in order. Cleared: random frames.</summary>
    public bool randomizeFrame = true;
    /// <summary>The same for every other state.</summary>
    public bool randomizeFrameBlack = true;

    private static readonly Random Rng = new();

    protected override void Start()
    {
        characterImage = GetComponent<Image>();
        if (characterImage == null)
        {
            Log.Error($"SpriteAnimation on '{Name}': the Image component is missing.");
            return;
        }
        SetState(initialState);
        if (playOnStart) Play();
    }

    /// <summary>
    /// The first entry with a matching name wins; without a match the current state stays. Playback
    /// is not stopped, so a running animation goes on with the new frames from a reset timer.
    /// </summary>
    public void SetState(AnimationStateName stateName)
    {
        for (var i = 0; i < animationStates.Count; i++)
        {
            var s = animationStates[i];
            if (s == null || s.stateName != stateName) continue;
            currentState = s;
            ResetAnimation(false);
            return;
        }
        Log.Warning($"State '{stateName}' not found!");
    }

    private int FrameCount => currentState?.frames?.Count ?? 0;

    /// <summary>
    /// With no current state this falls to the second flag, as for any state other than Default.
    /// </summary>
    private bool InOrder => currentState != null && currentState.stateName == AnimationStateName.Default ? randomizeFrame : randomizeFrameBlack;

    public void Play()
    {
        if (FrameCount == 0)
        {
            Log.Warning("No animation state or frames to play!");
            return;
        }
        // The flag starts false, so the first bar plays the first half, the next bar the second,
        // and so on. It must flip before the shake test and ResetAnimation read it.
        if (playMode == PlayMode.PlayHalfCycle) isPlayingFirstHalf = !isPlayingFirstHalf;
        if (isShakeScreen && isPlayingFirstHalf) ScreenShaker.Instance?.PlayShake();
        // A bar start during playback must not start the effects again, so these tests need the
        // old value of isPlaying, which is set last.
        if (isJumpingEffect && !isPlaying) JumpingEffect.Instance?.StartJumpingEffect();
        if (isOverlaysFffect && !isPlaying) BackgroundFrameAnimator.Instance?.StartAnimation();
        if (playMode == PlayMode.PlayThreeCycle && !isPlaying) cycleCount = 0;
        ResetAnimation(true);
        isPlaying = true;
    }

    public void Stop()
    {
        // The effects stop only if playback was running, so this comes before isPlaying is
        // cleared.
        if (isJumpingEffect && isPlaying) JumpingEffect.Instance?.StopJumpingEffect();
        if (isOverlaysFffect && isPlaying) BackgroundFrameAnimator.Instance?.StopAnimation();
        isPlaying = false;
        ResetAnimation(false);
    }

    public void ResetAnimation(bool resetToFirstFrame)
    {
        timer = 0;
        var n = FrameCount;
        if (n == 0) return;
        int lo = 0, hi = n;
        if (playMode == PlayMode.PlayHalfCycle)
        {
            if (isPlayingFirstHalf) hi = n / 2;
            else lo = n / 2;
        }
        switch (playMode)
        {
            case PlayMode.PlayThreeCycle:
                // The argument has no effect here: with 9 frames and cycleCount 1, the section
                // starts at frame 3.
                currentFrame = cycleCount * (n / 3);
                break;
            case PlayMode.PlayHalfCycle:
                currentFrame = resetToFirstFrame || InOrder ? lo : RandomIn(lo, hi);
                break;
            default:
                currentFrame = resetToFirstFrame || InOrder ? 0 : RandomIn(0, n);
                break;
        }
        ShowFrame();
    }

    /// <summary>
    /// The upper bound is exclusive; an empty range, such as the first half of a single frame,
    /// gives its lower bound.
    /// </summary>
    private static int RandomIn(int lo, int hi) => hi > lo ? Rng.Next(lo, hi) : lo;

    /// <summary>
    /// Returns the seconds each frame stays up, not frames per second. A half cycle stretches it so
    /// that half the frames fill the same time: 8 frames at 0.1 give 0.1 * (8 / 4) = 0.2.
    /// </summary>
    public float GetCurrentFrameRate()
    {
        if (currentState == null) return 0;
        var rate = currentState.frameRate;
        if (playMode != PlayMode.PlayHalfCycle) return rate;
        var n = FrameCount;
        var half = n / 2;
        return half > 0 ? rate * (n / (float)half) : rate;
    }

    protected override void Update()
    {
        if (!isPlaying) return;
        var n = FrameCount;
        if (n == 0) return;
        timer += GameClock.DeltaTime;
        var period = GetCurrentFrameRate();
        if (timer < period) return;
        // Carrying the remainder over keeps late updates from adding up to drift; each update
        // advances one step at most.
        timer -= period;

        switch (playMode)
        {
            case PlayMode.PlayThreeCycle:
                // With 9 frames, the first third runs 0, 1, 2. The next step only raises
                // cycleCount, holding frame 2, so a Play at the bar start lands on frame 3;
                // without one, the following step moves there.
                if (currentFrame + 1 < n / 3 * (cycleCount + 1)) currentFrame++;
                else
                {
                    cycleCount++;
                    if (cycleCount >= maxThreeCycle) { cycleCount = 0; currentFrame = 0; }
                }
                break;
            case PlayMode.PlayHalfCycle:
                // With 9 frames, the first half is 0 to 3 and the second 4 to 8. Past its end
                // playback stops until the next Play.
                var end = isPlayingFirstHalf ? n / 2 : n;
                if (currentFrame + 1 < end) currentFrame++;
                else { Stop(); return; }
                break;
            default:
                currentFrame = InOrder ? (currentFrame + 1) % n : Rng.Next(0, n);
                break;
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (characterImage == null || currentState == null) return;
        var frames = currentState.frames;
        // As unsigned, a negative index becomes huge, so one comparison covers both ends.
        if ((uint)currentFrame >= (uint)frames.Count) return;
        characterImage.Sprite = frames[currentFrame];
        SetNativeSize();
    }

    public void SetToFirstFrame()
    {
        // A character shown in the frame it was activated has not started yet.
        characterImage ??= GetComponent<Image>();
        if (characterImage == null) { Log.Info("CharacterImage is null. Cannot set to the first frame."); return; }
        if (currentState == null) { Log.Info("CurrentState is null. Cannot set to the first frame."); return; }
        if (currentState.frames == null || currentState.frames.Count == 0)
        {
            Log.Info("Frames in CurrentState are null or empty. Cannot set to the first frame.");
            return;
        }
        characterImage.Sprite = currentState.frames[0];
        if (characterImage.Sprite != null) SetNativeSize();
        else Log.Info("CharacterImage.Sprite is null. Native size cannot be set.");
    }

    public void SetNativeSize() => characterImage?.SetNativeSize();
}
