using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Services;

/// <summary>The pop-in every popup shares: from alpha 0 and scale 0.8 up past full size, then settling at 1.</summary>
public static class PopupAnimation
{
    /// <summary>
    /// Plays the pop-in on the panel over <paramref name="duration"/> seconds. It counts real time so a
    /// popup still opens while the game's time is frozen.
    /// </summary>
    public static Sequence PopIn(SceneObject panel, CanvasGroup? group, float duration)
    {
        TweenRunner.KillTarget(panel);
        var rect = panel.Rect;
        if (group != null) group.Alpha = 0f;
        rect.LocalScale = new Vector2(0.8f);
        var half = Math.Max(0f, duration) * 0.5f;
        var seq = TweenExtensions.Sequence(panel);
        seq.Append(rect.ScaleTo(1.1f, half).SetEase(Ease.InOutCubic));
        if (group != null) seq.Join(group.FadeTo(1f, half).SetEase(Ease.InOutCubic));
        seq.Append(rect.ScaleTo(1f, half).SetEase(Ease.OutQuad));
        seq.OnComplete(() =>
        {
            if (group != null) group.Alpha = 1f;
            rect.LocalScale = Vector2.One;
        });
        seq.SetUpdate(true);
        return seq;
    }
}
