/*
 * Spawns a short-lived text for each coin gain, placed at a screen point. Callers reach it through
 * Instance, which Awake claims and OnDestroy releases. Each text is independent: it rises and
 * fades for one second, then its object is destroyed.
 */
using System.Globalization;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Clicker;

/// <summary>Amounts that float up from where the player tapped and fade away.</summary>
public sealed class IC_FloatingTextManager : Component
{
    static IC_FloatingTextManager() => GameEngine.OnReset(() => Instance = null);

    public static IC_FloatingTextManager? Instance { get; private set; }

    /// <summary>Builds one floating text under the given parent.</summary>
    public Func<SceneObject, Text>? textTemplate;
    public RectTransform? floatingTextParent;
    public Canvas? canvas;

    protected override void Awake()
    {
        // The first live manager wins; a later one destroys its own object.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    /// <summary>
    /// The check keeps a discarded duplicate from clearing the live manager.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void ShowFloatingText(double amount, Vector2 screenPosition)
    {
        if (textTemplate == null || floatingTextParent == null || canvas == null) return;
        // The canvas covers the screen, so every screen point lies on the parent's plane.
        if (!Matrix3x2.Invert(floatingTextParent.WorldMatrix, out _)) return;
        var text = textTemplate(floatingTextParent.Owner);
        var o = text.SceneObject;
        o.Rect.Position = Engine.Ui.Canvas.ScreenToCanvas(screenPosition);
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        // The text appears under the pointer, so it must let the next tap through to the
        // character.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        text.RaycastTarget = false;
        text.Content = "+" + amount.ToString(CultureInfo.CurrentCulture);

        // The position is set above because the rise is measured from it. Rise and fade both last
        // one second, so destroying on the fade's end cuts nothing short.
        o.Rect.AnchorPosYTo(o.Rect.AnchoredPosition.Y + 300, 1f).SetEase(Ease.OutQuad);
        text.FadeTo(0, 1f).SetEase(Ease.OutQuad).OnComplete(() => SceneObject.Destroy(o));
    }
}
