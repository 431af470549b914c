/*
 * Flips an Image through a list of sprites, in order or at random. Update adds up frame time while
 * isPlaying is set and, once frameRate seconds have passed, picks the next index for Show to
 * display. Play and ResetAnimation both return to frame 0, but only Play sets it running.
 */
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Stage;

/// <summary>A plain looping sprite flipper for decorations.</summary>
public sealed class FrameAnimation : Component
{
    public List<Sprite> frames = new();
    public float frameRate = 0.1f;
    public bool randomFrames;
    public bool playOnStart = true;
    public Image? imageComponent;
    public int currentFrame;
    public float timer;
    public bool isPlaying;

    private static readonly Random Rng = new();

    protected override void Start()
    {
        imageComponent = GetComponent<Image>();
        if (playOnStart) Play();
    }

    public void Play()
    {
        isPlaying = true;
        currentFrame = 0;
        timer = 0;
        Show();
    }

    public void Stop() => isPlaying = false;

    public void ResetAnimation()
    {
        isPlaying = false;
        currentFrame = 0;
        timer = 0;
        Show();
    }

    protected override void Update()
    {
        if (!isPlaying || frames.Count == 0) return;
        timer += GameClock.DeltaTime;
        if (timer < frameRate) return;
        // Drops the excess: with updates 0.06 s apart and a frameRate of 0.1, each flip takes 0.12
        // s.
        timer = 0;
        currentFrame = randomFrames ? Rng.Next(0, frames.Count) : (currentFrame + 1) % frames.Count;
        Show();
    }

    private void Show()
    {
        // The unsigned compare rejects a negative index and an empty list in one test.
        if (imageComponent != null && (uint)currentFrame < (uint)frames.Count) imageComponent.Sprite = frames[currentFrame];
    }
}
