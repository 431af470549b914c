using System.Collections;
using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Looks;
using Loopstage.Game.Modes;
using Loopstage.Game.Shell;

namespace Loopstage.Game.Stage;

/// <summary>
/// One stage slot. Entry 0 of <see cref="characters"/> is the empty-slot image, entry i the character
/// placed by the tray icon whose <see cref="Drag.characterIndex"/> is i. A placed character sings from the
/// next bar start; a tap sends it away. The icon keeps the overlap and tells the slot (<see cref="IconEntered"/>).
/// </summary>
public sealed class Character : Component
{
    public const string ButtonTag = "Btn";

    public List<SceneObject?> characters = new();
    public Material? brightenMaterial;
    public Material? brightenMaterialDefault;
    public Material? blackWithAlphaMaterial;
    public bool isCustomMode;
    public bool isUsingBlackAlphaMat;
    public SceneObject? activeChild;
    public SceneObject? currentTouchingBtn;
    /// <summary>
    /// The icon behind the current character. Placing disables its button and collider, and
    /// HideRoutine uses this reference to enable them again.
    /// </summary>
    public SceneObject? lastTouchingBtn;
    public GameManager? gameManager;
    public LoopAudioController? loopAudioController;
    /// <summary>
    /// Runs parallel to characters: entry i is the material entry i had when InitCharacters ran.
    /// </summary>
    public List<Material?> originalMaterials = new();

    // Activations and hides of one slot run one after another, so a quick second drop or tap cannot
    // leave two characters standing or catch a character mid-motion.
    private int _busy;

    protected override void Start()
    {
        if (!isCustomMode) InitCharacters();
    }

    public void InitCharacters()
    {
        if (characters == null || characters.Count == 0)
        {
            Log.Warning("[Character] Slot " + Name + " has no characters[] assigned. Skipping InitCharacters.");
            return;
        }
        originalMaterials = new List<Material?>(characters.Count);
        foreach (var entry in characters)
        {
            // Added even when the entry or its image is null, so the indexes stay aligned with
            // characters.
            originalMaterials.Add(entry?.GetComponent<Image>()?.Material);
            var button = entry?.GetComponent<Button>();
            // A button that already has a persistent listener is left alone, so a tap is not
            // handled twice.
            if (button != null && button.OnClick.PersistentListenerCount == 0) button.OnClick.AddListener(onClick);
        }
        gameManager = SceneObject.FindObjectOfType<GameManager>();
        if (!isCustomMode) loopAudioController = SceneObject.FindObjectOfType<LoopAudioController>();
    }

    private GameType StageType => gameManager?.gameType ?? GameType.KORVEL;
    private bool StageCovered => gameManager?.themeManager?.themeTransition is { IsDestroyed: false, IsCovering: true };
    private Theme CurrentTheme => gameManager?.themeManager?.currentTheme ?? Theme.Default;

    /// <summary>Hover looks are left alone in TAMBER's dark look and under a colour tint.</summary>
    private bool HighlightSuppressed =>
        (StyleRulesTable.Of(StageType).ThemeIcons && CurrentTheme == Theme.Dark) ||
        (ThemeSelector.Instance != null && !ThemeSelector.Instance.IsDestroyed && !ThemeSelector.Instance.IsDefaultColor());

    private Image? EntryImage(int i) => i >= 0 && i < characters.Count ? characters[i]?.GetComponent<Image>() : null;

    private Material? OriginalMaterial(int i) => i >= 0 && i < originalMaterials.Count ? originalMaterials[i] : null;

    /// <summary>
    /// In the dark theme, a slot flagged for it rests on the black material instead of its recorded
    /// one.
    /// </summary>
    private Material? EmptySlotRestMaterial() =>
        isUsingBlackAlphaMat && CurrentTheme == Theme.Dark ? blackWithAlphaMaterial : OriginalMaterial(0);

    /// <summary>A dragged icon came over this slot.</summary>
    public void IconEntered(SceneObject icon)
    {
        if (icon.Tag != ButtonTag) return;
        currentTouchingBtn = icon;
        if (HighlightSuppressed) return;
        if (activeChild != null)
        {
            var img = activeChild.GetComponent<Image>();
            if (img != null) img.Material = brightenMaterial;
        }
        else
        {
            var img = EntryImage(0);
            if (img != null) img.Material = brightenMaterialDefault;
        }
    }

    /// <summary>A dragged icon left this slot (or was destroyed over it).</summary>
    public void IconLeft(SceneObject icon)
    {
        if (icon.Tag != ButtonTag || icon != currentTouchingBtn) return;
        currentTouchingBtn = null;
        if (HighlightSuppressed) return;
        if (activeChild == null)
        {
            var img = EntryImage(0);
            if (img != null) img.Material = EmptySlotRestMaterial();
        }
        else
        {
            var img = activeChild.GetComponent<Image>();
            if (img != null) img.Material = OriginalMaterial(characters.IndexOf(activeChild));
        }
    }

    public bool IsTouchingCharacter(SceneObject? btn) => btn != null && currentTouchingBtn == btn;

    public void ActiveCharacter(SceneObject btn, bool isForceActive)
    {
        // Started without Queued, because ActivationRoutine does its own waiting and counting and
        // a forced one must do neither.
        if (IsTouchingCharacter(btn)) StartRoutine(ActivationRoutine(btn, isForceActive));
    }

    public void ForceActiveCharacter(SceneObject btn)
    {
        Log.Info("ForceActiveCharacter: " + btn.Name);
        // Set by hand so that the touching check in ActiveCharacter passes without a real overlap.
        currentTouchingBtn = btn;
        ActiveCharacter(btn, true);
    }

    public void ApplyDarkTheme()
    {
        if (loopAudioController == null) return;
        loopAudioController.SetDarkThemePlayTime();
        loopAudioController.StopAllAnimation();
    }

    private void OnSwitchedDark()
    {
        if (gameManager?.themeManager is { } theme) theme.onSwitchedDark -= OnSwitchedDark;
        if (!IsDestroyed) ApplyDarkTheme();
    }

    public void onClick()
    {
        VibrationUtil.VibrateLight();
        StartRoutine(Queued(HideRoutine(null, true)));
    }

    public void SetBlackWithAlphaMatToCharDefault()
    {
        if (!isUsingBlackAlphaMat) return;
        var img = EntryImage(0);
        if (img != null) img.Material = blackWithAlphaMaterial;
    }

    /// <summary>The hide routine, started on its own (as the stage controller does for every slot).</summary>
    public Routine StartHide(Action? onComplete, bool activeDefalt) => StartRoutine(Queued(HideRoutine(onComplete, activeDefalt)));

    /// <summary>
    /// Waits frame by frame until the slot is free, then holds it while the body runs. The finally
    /// block gives the slot back when the routine ends or is disposed; a count left at 1 would
    /// block later taps and drops for good.
    /// </summary>
    private IEnumerator Queued(IEnumerator body)
    {
        while (_busy > 0) yield return null;
        _busy++;
        try { yield return body; }
        finally { _busy--; }
    }

    internal static bool IsInstantDark(GameType t) => StyleRulesTable.Of(t).Dark == DarkTrigger.Instant;

    internal static bool IsShownDark(GameType t) => StyleRulesTable.Of(t).Dark == DarkTrigger.Shown;

    private IEnumerator ActivationRoutine(SceneObject btn, bool isForceActive)
    {
        if (!isForceActive)
        {
            // A drop made while a look's cover is up (or fading) is kept and placed once the stage shows again.
            var kept = false;
            while (_busy > 0 || StageCovered)
            {
                if (StageCovered && !kept)
                {
                    kept = true;
                    Log.Info($"Drop of {btn.Name} on {Name} kept until the cover has gone.");
                }
                yield return null;
            }
            // Meanwhile the same icon may have been placed by another kept drop.
            if (kept && (btn.IsDestroyed || btn.GetComponent<Button>() is { Interactable: false })) yield break;
            _busy++;
        }
        try
        {
            if (activeChild != null && !isForceActive) yield return HideRoutine(null, false);

            // The custom band's icons are named by their place in the band, so "20", "21" and "22" there are
            // ordinary singers (whichever style they come from); the trigger rules belong to the styles' own stages.
            var type = StageType;
            var rules = !isCustomMode;
            if (rules && StyleRulesTable.Of(type).ThemeIcons)
            {
                if (btn.Name == GlobalDefine.DarkThemeButton) gameManager?.SetDarkTheme(null, null, 0);
                else if (btn.Name == GlobalDefine.BlackAnimationButton) gameManager?.SetAnimationState(AnimationStateName.Black);
            }

            if (rules && IsInstantDark(type) && btn.Name == GlobalDefine.DarkThemeButtonKorvel)
            {
                if (!TryIndex(btn, out _)) yield break;
                ApplyDarkTheme();
                gameManager?.SetDarkTheme(StyleRulesTable.Of(type).HasDarkSlot ? this : null, null, 0);
            }
            else
            {
                lastTouchingBtn = btn;
                if (!TryIndex(btn, out var index)) yield break;
                var shown = characters[index];
                if (shown == null) yield break;
                shown.SetActive(true);
                if (!isCustomMode) loopAudioController?.Enlist(shown);
                var animator = shown.GetComponent<CharacterAnimator>();
                if (animator != null) yield return animator.ShowAnimation();

                characters[0]?.SetActive(false);
                activeChild = shown;
                var button = btn.GetComponent<Button>();
                if (button != null) button.Interactable = false;
                var collider = btn.GetComponent<BoxCollider>();
                if (collider != null) collider.Enabled = false;

                if (rules && IsShownDark(type) && btn.Name == GlobalDefine.DarkThemeButtonKorvel)
                {
                    var darkSlot = StyleRulesTable.Of(type).HasDarkSlot ? this : null;
                    gameManager?.SetDarkTheme(darkSlot, null, loopAudioController?.countdownTimer ?? 0);
                    // The dark bar comes with the switch under the cover, told by the theme manager.
                    if (gameManager?.themeManager is { IsDestroyed: false } theme)
                    {
                        theme.onSwitchedDark -= OnSwitchedDark;
                        theme.onSwitchedDark += OnSwitchedDark;
                    }
                }
            }

            if (activeChild != null) activeChild.GetComponent<SpriteAnimation>()?.SetToFirstFrame();
            else Log.Info("activeChild is null");
            if (isForceActive && characters[0] is { } empty)
            {
                empty.Rect.AnchoredPosition = new Vector2(empty.Rect.AnchoredPosition.X, 0);
                Log.Info("Reset empty slot position of " + Name);
            }
            VibrationUtil.VibrateLight();
        }
        finally
        {
            if (!isForceActive) _busy--;
        }
    }

    private bool TryIndex(SceneObject icon, out int index)
    {
        index = IndexOf(icon);
        return index >= 0 && index < characters.Count;
    }

    /// <summary>The entry of <see cref="characters"/> a tray icon places, or -1 for an object that is no icon.</summary>
    public static int IndexOf(SceneObject icon) => icon.GetComponent<Drag>()?.characterIndex ?? -1;

    private IEnumerator HideRoutine(Action? onComplete, bool activeDefalt)
    {
        var empty = characters.Count > 0 ? characters[0] : null;
        if (activeChild == null)
        {
            if (empty != null && !empty.ActiveSelf)
            {
                empty.SetActive(true);
                var emptyAnimator = empty.GetComponent<CharacterAnimator>();
                if (emptyAnimator != null) yield return emptyAnimator.ShowAnimation();
            }
            onComplete?.Invoke();
            yield break;
        }

        var leaving = activeChild;
        var icon = lastTouchingBtn;
        if (icon != null)
        {
            var button = icon.GetComponent<Button>();
            if (button != null) button.Interactable = true;
            var collider = icon.GetComponent<BoxCollider>();
            if (collider != null) collider.Enabled = true;
        }
        var own = GetComponent<BoxCollider>();
        if (own != null) own.Enabled = true;

        var animator = leaving.GetComponent<CharacterAnimator>();
        if (animator != null) yield return animator.SwitchAnimation();

        if (!isCustomMode && StyleRulesTable.Of(StageType).ThemeIcons && icon != null)
        {
            if (icon.Name == GlobalDefine.DarkThemeButton) gameManager?.SetThemeState(Theme.Default, 0);
            else if (icon.Name == GlobalDefine.BlackAnimationButton) gameManager?.SetAnimationState(AnimationStateName.Default);
        }

        if (!isCustomMode) loopAudioController?.StopOneAnimation(leaving);
        else Custom.CustomModeAudioController.Instance?.StopOneAnimation(leaving);

        if (!isCustomMode) loopAudioController?.Release(leaving);
        leaving.SetActive(false);
        if (activeChild == leaving) activeChild = null;

        // A character forced in meanwhile keeps the slot; the empty image stays hidden under it.
        if (activeDefalt && activeChild == null && empty != null && !empty.ActiveSelf)
        {
            if (!HighlightSuppressed)
            {
                var img = empty.GetComponent<Image>();
                if (img != null) img.Material = EmptySlotRestMaterial();
            }
            empty.SetActive(true);
            var emptyAnimator = empty.GetComponent<CharacterAnimator>();
            if (emptyAnimator != null) yield return emptyAnimator.ShowAnimation();
        }
        onComplete?.Invoke();
    }
}
