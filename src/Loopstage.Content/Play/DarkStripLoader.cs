using Loopstage.Content.Art;
using Loopstage.Engine.Objects;
using Loopstage.Game;
using Loopstage.Game.Looks;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Play;

/// <summary>
/// Paints the style's black strips when the stage first needs them (a dark request, or the black
/// animation state) on a worker thread, then hands them to every character's black state.
/// </summary>
public sealed class DarkStripLoader : Component
{
    public StyleArt? art;
    public ThemeManager? theme;
    public SpriteAnimationManager? animations;
    public Dictionary<int, AnimationState> blackStates = new();
    private Task<StripSet>? _task;
    private bool _filled;

    public bool Filled => _filled;

    protected override void Update()
    {
        if (_filled || art == null) return;
        if (_task == null)
        {
            if (!Wanted) return;
            _task = art.PrepareDarkStrips();
        }
        if (!_task.IsCompleted) return;
        Fill(_task.GetAwaiter().GetResult(), paintMissing: true);
    }

    private bool Wanted => theme is { IsDestroyed: false, currentTheme: Theme.Dark } || animations is { IsDestroyed: false, currentState: AnimationStateName.Black };

    /// <summary>
    /// Hands out the black strips painted so far and, with <paramref name="paintMissing"/> (the stage turned
    /// dark), those of every singer that has been on stage, painting any that came on while the others were painted.
    /// </summary>
    public void Fill(StripSet strips, bool paintMissing = true)
    {
        _filled = true;
        foreach (var (id, state) in blackStates)
            if (strips.IsPainted(id) || (paintMissing && art?.DefaultStrips.IsPainted(id) == true)) state.frames = strips[id].ToList();
        // Characters already switched to black while the strips were on their way show them now.
        foreach (var anim in SceneObject.FindObjectsOfType<SpriteAnimation>(includeInactive: true))
            if (anim.currentState is { stateName: AnimationStateName.Black } s && blackStates.ContainsValue(s)) anim.SetState(AnimationStateName.Black);
    }

    /// <summary>A singer came on stage: once the black strips are out, it gets its own (painted now if the stage is dark).</summary>
    public void Arrived(int id)
    {
        if (!_filled || art == null || !blackStates.TryGetValue(id, out var state) || state.frames.Count > 0) return;
        if (art.DarkStrips.IsPainted(id) || Wanted) state.frames = art.DarkStrips[id].ToList();
    }
}
