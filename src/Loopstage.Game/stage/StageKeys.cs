using System.Collections;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Time;
using Loopstage.Engine.Ui;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;
using Loopstage.Game.Services;

namespace Loopstage.Game.Stage;

/// <summary>
/// The stage from the keyboard: 1–9 and 0 put the tray's first ten singers on the next free slot (Shift: the
/// next ten), or take that singer off; R records, D is the dark trigger, Backspace is Replay. The same rules
/// as a drag: a locked icon offers its ad, joins wait for the bar, a full stage refuses.
/// </summary>
public sealed class StageKeys : Component
{
    /// <summary>The keys for the first ten tray places, in order.</summary>
    public static readonly string[] SingerKeys = ["Alpha1", "Alpha2", "Alpha3", "Alpha4", "Alpha5", "Alpha6", "Alpha7", "Alpha8", "Alpha9", "Alpha0"];

    public GameManager? gameManager;

    protected override void Start()
    {
        gameManager ??= SceneObject.FindObjectOfType<GameManager>();
        // A tray icon pressed from the focus ring goes on stage as its number key would put it.
        foreach (var drag in SceneObject.FindObjectsOfType<Drag>(includeInactive: true))
            if (drag.GetComponent<TrayIconPress>() == null) drag.SceneObject.AddComponent<TrayIconPress>();
    }

    /// <summary>Something is over the stage (a popup, an ad, the loading cover): keys are not for the stage then.</summary>
    public static bool Covered =>
        Application.AudioPaused
        || ThemeSelector.Instance is { IsDestroyed: false, IsOpen: true }
        || NotificationPopup.Instance is { IsDestroyed: false, IsShown: true }
        || LoadingAdUI.Instance is { IsDestroyed: false, IsOpen: true }
        || Loading.Instance is { IsDestroyed: false, loadingCanvasGroup: { } cover } && cover.SceneObject.ActiveInHierarchy;

    protected override void Update()
    {
        if (gameManager == null || Covered) return;
        for (var i = 0; i < SingerKeys.Length; i++)
        {
            if (!Input.GetKeyDown(SingerKeys[i])) continue;
            var shift = (Input.KeyModsOf(SingerKeys[i]) & KeyMods.Shift) != 0;
            PressPlace(shift ? i + 10 : i);
        }
        if (Input.GetKeyDown("R")) SceneObject.FindObjectOfType<StageRecorder>()?.OnPress();
        if (Input.GetKeyDown("D")) DarkTrigger(gameManager);
        if (Input.GetKeyDown("Backspace")) gameManager.Replay();
    }

    private void PressPlace(int place)
    {
        var icons = TrayIcons();
        if (place >= icons.Count)
        {
            Log.Info($"Stage keys: the tray has no place {place + 1}.");
            return;
        }
        Toggle(gameManager!, icons[place], bypassAd: false);
    }

    /// <summary>The icons of the tray on show (the dark tray after the dark switch), in tray order.</summary>
    public static List<Drag> TrayIcons()
    {
        foreach (var name in new[] { "DarkTray", "Tray" })
        {
            var tray = GameEngine.Objects.Roots.Select(r => Find(r, name)).FirstOrDefault(t => t != null);
            if (tray == null || !tray.ActiveInHierarchy) continue;
            // The custom stage's tray is a grid of the picks, in the order the player sees them.
            if (tray.FindChild("ActiveButtons") is { } grid)
                return grid.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Drag>()).OfType<Drag>().ToList();
            return tray.Children.Select(c => c.GetComponent<Drag>()).OfType<Drag>()
                .Where(d => d.SceneObject.ActiveSelf && d.characterIndex >= 0)
                .OrderBy(d => d.characterIndex).ToList();
        }
        return [];
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children) if (Find(c, name) is { } f) return f;
        return null;
    }

    private static IEnumerable<Character> Slots(GameManager gm) => gm.characters.Where(c => c != null && !c.IsDestroyed);

    /// <summary>The slot showing (or about to show) the icon's singer, or null.</summary>
    public static Character? SlotOf(GameManager gm, SceneObject icon)
    {
        var id = Character.IndexOf(icon);
        if (id < 0) return null;
        foreach (var slot in Slots(gm))
            if (id < slot.characters.Count && slot.characters[id] is { } c && c.ActiveSelf) return slot;
        return null;
    }

    /// <summary>A slot that holds no singer and is not taking one.</summary>
    public static Character? FreeSlot(GameManager gm)
    {
        foreach (var slot in Slots(gm))
            if (slot.activeChild == null && !slot.characters.Skip(1).Any(c => c != null && c.ActiveSelf)) return slot;
        return null;
    }

    /// <summary>Takes the icon's singer off, or puts it on the next free slot. <paramref name="bypassAd"/>: a played-back mix, whose player unlocked it.</summary>
    public static void Toggle(GameManager gm, Drag icon, bool bypassAd)
    {
        if (SlotOf(gm, icon.SceneObject) is { } on)
        {
            on.onClick();
            return;
        }
        if (!bypassAd && icon.OfferAdIfLocked()) return;
        var slot = FreeSlot(gm);
        if (slot == null)
        {
            Refuse(icon.SceneObject);
            return;
        }
        Place(slot, icon.SceneObject, force: false);
    }

    // As a drop on the slot would: the slot takes the icon it is touching.
    private static void Place(Character slot, SceneObject icon, bool force)
    {
        var before = slot.currentTouchingBtn;
        slot.currentTouchingBtn = icon;
        slot.ActiveCharacter(icon, force);
        if (slot.currentTouchingBtn == icon) slot.currentTouchingBtn = before;
    }

    /// <summary>The dark trigger of the style, if it has one: the icon whose drop turns the stage dark.</summary>
    public static Drag? DarkIcon(GameManager gm)
    {
        // The custom band has no dark trigger: its "20" is an ordinary singer.
        if (Slots(gm).Any(s => s.isCustomMode)) return null;
        var name = gm.gameType == GameType.TAMBER ? GlobalDefine.DarkThemeButton
            : Character.IsInstantDark(gm.gameType) || Character.IsShownDark(gm.gameType) ? GlobalDefine.DarkThemeButtonKorvel : null;
        if (name == null || gm.themeManager?.currentTheme == Theme.Dark) return null;
        return TrayIcons().FirstOrDefault(d => d.Name == name);
    }

    /// <summary>D: drops the dark trigger as a player would. Returns false where the style has none (or the stage is dark already).</summary>
    public static bool DarkTrigger(GameManager gm, bool bypassAd = false)
    {
        var icon = DarkIcon(gm);
        if (icon == null)
        {
            Log.Info("Stage keys: this stage has no dark trigger to drop now.");
            return false;
        }
        if (SlotOf(gm, icon.SceneObject) != null) return false;
        if (!bypassAd && icon.OfferAdIfLocked()) return true;
        // The instant styles switch at the drop and show nothing on the slot, so any slot takes it.
        if (Character.IsInstantDark(gm.gameType))
        {
            var first = FreeSlot(gm) ?? Slots(gm).FirstOrDefault();
            if (first != null) Place(first, icon.SceneObject, force: FreeSlot(gm) == null);
            return first != null;
        }
        var slot = FreeSlot(gm);
        if (slot == null) { Refuse(icon.SceneObject); return false; }
        Place(slot, icon.SceneObject, force: false);
        return true;
    }

    /// <summary>A full stage: the icon shakes where it sits, as an icon dropped nowhere springs back.</summary>
    private static void Refuse(SceneObject icon)
    {
        Log.Info($"Stage keys: the stage is full; singer {icon.Name} stays in the tray.");
        SoundFxController.Instance?.PlayClick();
        var drag = icon.GetComponent<Drag>();
        drag?.StartRoutine(Shake(icon));
    }

    private static IEnumerator Shake(SceneObject icon)
    {
        var home = icon.Rect.LocalRotation;
        for (var t = 0f; t < 0.36f; t += GameClock.DeltaTime)
        {
            icon.Rect.LocalRotation = home + 0.18f * MathF.Sin(t * 52f) * (1 - t / 0.36f);
            yield return null;
        }
        icon.Rect.LocalRotation = home;
    }
}

/// <summary>Return or Space on a focused tray icon: the singer goes on stage (or comes off), as with its number key.</summary>
public sealed class TrayIconPress : Component, IFocusPress
{
    public void OnFocusPress()
    {
        var gm = SceneObject.FindObjectOfType<GameManager>();
        var drag = GetComponent<Drag>();
        if (gm != null && drag != null && !StageKeys.Covered) StageKeys.Toggle(gm, drag, bypassAd: false);
    }
}
