using System.Collections;
using System.Globalization;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Services;
using Loopstage.Game.Shell;

namespace Loopstage.Game.Stage;

/// <summary>
/// A tray icon the player drags onto a slot. On release over a slot that holds it, the slot shows the
/// icon's character; the icon always jumps straight back to the tray. The icon alone keeps which slots it
/// overlaps: it tells a slot when it comes over it or leaves, and on release hands it the drop.
/// </summary>
public sealed class Drag : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, ITriggerHandler
{
    public const string AdBadgeName = "Ad";

    public Canvas? canvas;
    public Vector3 startPos;
    public Character? currentCharacter;
    public BoxCollider? boxCollider;
    public float offsetY = 1f;
    public bool isInit = true;
    public bool isWobblyEffect;
    public string currentSceneName = "";
    public bool isCustomMode;
    public bool isDragging;
    public string buttonId = "";
    public int buttonIndex = -1;
    /// <summary>The entry of a slot's <c>characters</c> this icon places; the scene builder sets it.</summary>
    public int characterIndex = -1;

    // The tray place in layout terms, so the icon lands home even after the window changed shape.
    private Vector2 _startAnchored;
    private bool _startKnown;
    /// <summary>
    /// Slots the icon overlaps, in order of entry with the latest last and none listed twice;
    /// OnTriggerExit falls back to the last one.
    /// </summary>
    private readonly List<Character> _overlapping = new(4);

    protected override void Start()
    {
        currentSceneName = GameEngine.Scenes.ActiveScene?.Name ?? "";
        isCustomMode = currentSceneName.Contains("Custom", StringComparison.Ordinal);
        var canvasObject = SceneObject.Find("Canvas-GameManager");
        canvas = canvasObject?.GetComponent<Canvas>();
        if (canvasObject == null) Log.Error("Không tìm thấy đối tượng 'Canvas-GameManager'");
        buttonId = Name;
        HideAdIcon();
        StartRoutine(RememberStart());
        boxCollider = GetComponent<BoxCollider>();
        if (boxCollider == null) Log.Warning($"Drag on '{Name}': BoxCollider is missing.");
        StartRoutine(WaitForAdList());
    }

    private IEnumerator RememberStart()
    {
        yield return new WaitForSeconds(0.1f);
        var p = Rect.Position;
        startPos = new Vector3(p, 0);
        _startAnchored = Rect.AnchoredPosition;
        _startKnown = true;
    }

    /// <summary>
    /// Keeps the badge hidden until the configuration is fetched. With no RemoteConfigManager there
    /// is nothing to fetch, and RequiresAd answers false, so it stays hidden.
    /// </summary>
    private IEnumerator WaitForAdList()
    {
        while (!((RemoteConfigManager.Instance == null || RemoteConfigManager.Instance.isFetched) && isInit)) yield return null;
        UpdateAdIcon();
    }

    public void setButtonIndex(int buttonIdx)
    {
        buttonIndex = buttonIdx;
        isInit = true;
    }

    /// <summary>
    /// Key for the ad lookups: button index 3 gives "3" in custom mode, otherwise it is the
    /// object's name taken in Start. Worked out on each read, so a later setButtonIndex takes
    /// effect; with the index still unset, custom mode yields "-1".
    /// </summary>
    private string AdId => isCustomMode ? buttonIndex.ToString(CultureInfo.InvariantCulture) : buttonId;

    private bool ColliderUsable => boxCollider != null && !boxCollider.IsDestroyed && boxCollider.Enabled;

    private static bool RequiresAd(string id)
    {
        var manager = RemoteConfigManager.Instance;
        return manager != null && !manager.IsDestroyed && manager.IsButtonRequireAd(id);
    }

    public void UpdateAdIcon()
    {
        var badge = SceneObject.FindChild(AdBadgeName);
        badge?.SetActive(RequiresAd(AdId));
    }

    public void HideAdIcon() => SceneObject.FindChild(AdBadgeName)?.SetActive(false);

    public void OnPointerDown(PointerEventData e)
    {
        if (!ColliderUsable)
        {
            Log.Warning($"Drag '{Name}': press not allowed, the BoxCollider is disabled.");
            return;
        }
        if (!OfferAdIfLocked()) BeginDrag(e);
    }

    /// <summary>A locked icon offers its rewarded ad (and returns true); an unlocked one returns false.</summary>
    public bool OfferAdIfLocked()
    {
        var id = AdId;
        if (!RequiresAd(id)) return false;
        var sdk = NimbrelSDK.Instance;
        if (sdk.IsRewardedLoaded())
        {
            sdk.ShowRewarded(id, success =>
            {
                if (success)
                {
                    RemoteConfigManager.Instance?.MarkButtonAsRewarded(id);
                    HideAdIcon();
                }
                else
                {
                    Log.Warning("Rewarded ad was canceled. Dragging is not allowed.");
                    NotificationPopup.Instance?.ShowNoRewardAdPopup();
                }
                NimbrelSDK.Instance.OnAnyAdClosed();
            });
        }
        else
        {
            Log.Warning("Rewarded ad is not available.");
            NotificationPopup.Instance?.ShowNoRewardAdPopup();
        }
        return true;
    }

    private void BeginDrag(PointerEventData e)
    {
        if (!_startKnown)
        {
            // Pressed before the tray place was taken: take it now so the icon can come home.
            startPos = new Vector3(Rect.Position, 0);
            _startAnchored = Rect.AnchoredPosition;
            _startKnown = true;
        }
        Rect.Position = e.Position + new Vector2(0, offsetY);
        isDragging = true;
        if (isWobblyEffect) WobblyEffect.Instance?.StartWobblyEffect();
        VibrationUtil.VibrateLight();
    }

    public void OnDrag(PointerEventData e) => DragHandler(e);

    public void DragHandler(PointerEventData data)
    {
        // Ignores moves that follow a refused press or one that led to an ad.
        if (!isDragging) return;
        if (!ColliderUsable)
        {
            Log.Warning($"Drag '{Name}': dragging not allowed, the BoxCollider is disabled.");
            return;
        }
        Rect.Position = data.Position + new Vector2(0, offsetY);
    }

    public void OnTriggerEnter(BoxCollider other)
    {
        if (!ColliderUsable) return;
        var slot = other.SceneObject.GetComponent<Character>();
        if (slot == null || !slot.IsActiveAndEnabled) return;
        _overlapping.Remove(slot);
        _overlapping.Add(slot);
        currentCharacter = slot;
        slot.IconEntered(SceneObject);
    }

    public void OnTriggerExit(BoxCollider other)
    {
        var slot = other.SceneObject.GetComponent<Character>();
        if (slot == null || !_overlapping.Remove(slot)) return;
        // Leaving one slot's edge while still over its neighbour keeps the neighbour as the target.
        if (slot == currentCharacter) currentCharacter = _overlapping.Count > 0 ? _overlapping[^1] : null;
        if (!slot.IsDestroyed) slot.IconLeft(SceneObject);
    }

    protected override void OnDestroy()
    {
        foreach (var slot in _overlapping)
            if (!slot.IsDestroyed) slot.IconLeft(SceneObject);
        _overlapping.Clear();
        currentCharacter = null;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!ColliderUsable) return;
        // Over two slots at once (a back-row slot above a front-row one), the one under the icon's centre takes it.
        var centre = Rect.WorldCenter;
        foreach (var slot in _overlapping)
        {
            if (slot.IsDestroyed || slot.GetComponent<BoxCollider>() is not { } box) continue;
            var (min, max) = box.WorldBounds;
            if (centre.X >= min.X && centre.X <= max.X && centre.Y >= min.Y && centre.Y <= max.Y) { currentCharacter = slot; break; }
        }
        currentCharacter?.ActiveCharacter(SceneObject, false);
        currentCharacter = null;
        if (isWobblyEffect) WobblyEffect.Instance?.StopWobblyEffect();
        isDragging = false;
        if (_startKnown) Rect.AnchoredPosition = _startAnchored;
    }
}
