/*
 * Switches a stage between its default and dark looks and lays colour tints over it. Start gathers
 * the tray and character images and saves their materials and textures; later recolouring and
 * restoring rely on those records and on the index order of the lists. SetTheme stores the theme,
 * tells the listeners, and then either recolours at once or, for dark in the staged styles, starts
 * a routine that raises the cover, waits for its flag to drop and switches in a single step.
 * SetThemeColor works on the same images without reading or changing the current theme. The style
 * rules, looked up by the game manager's type, decide which path and which extra steps run.
 */
using System.Collections;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Looks;

/// <summary>
/// Holds the stage's theme and changes its looks. Most styles turn dark through a staged transformation
/// under a cover (characters leave, the tray swaps, animations go black); four styles only recolour the
/// tray and the characters. Also applies the colour tints of the tint selector.
/// </summary>
public sealed class ThemeManager : Component
{
    /// <summary>
    /// Change it through SetTheme: a direct write skips the event and the new look, and a later
    /// SetTheme with the same value then returns early.
    /// </summary>
    public Theme currentTheme = Theme.Default;
    /// <summary>
    /// In the recolour styles green goes to even indexes and red to odd ones, for tray images and
    /// for characters.
    /// </summary>
    public Material? greenMaterial, redMaterial;
    /// <summary>Entry 0: the tray panel of the default look; entry 1: the tray panel of the dark look.</summary>
    public List<SceneObject?> buttonObjects = new();
    /// <summary>
    /// The tray images. When left empty, Start fills it from the children of the tray panels. The
    /// order matters, since an index picks the material and finds the saved entry in
    /// defaultMaterials and originalTextures.
    /// </summary>
    public List<Image?> images = new();
    /// <summary>
    /// Start replaces this list with the direct children of parentTransforms, so entries put in
    /// before that are dropped.
    /// </summary>
    public List<SceneObject> characterObjects = new();
    public List<SceneObject?> parentTransforms = new();
    public List<StaticImageTheme?> staticImages = new();
    public List<SceneObject?> horrorObjects = new();
    public List<Graphic?> colorThemableImages = new();
    public Color darkThemeColor = new(0, 0, 0, 1);
    /// <summary>
    /// Raised once from Start with the initial theme and then on each real change, before the
    /// pictures and panels take the new look.
    /// </summary>
    public event Action<Theme>? onThemeChanged;
    /// <summary>Raised in the step that switches the stage dark under the cover, in styles whose dark bar starts
    /// there; the slot of a shown dark character listens for it once.</summary>
    public event Action? onSwitchedDark;
    public GameManager? gameManager;
    /// <summary>
    /// Runs parallel to images: entry i is the material image i had at Start, or null if it had
    /// none. Adding to or reordering images later breaks the match.
    /// </summary>
    public List<Material?> defaultMaterials = new();
    public List<Texture2D?> originalTextures = new();
    public ThemeTransition? themeTransition;
    /// <summary>
    /// Keyed by object identity, so two images count as one key only when they are the same
    /// instance.
    /// </summary>
    public readonly Dictionary<Image, Material?> characterDefaultMaterials = new(ReferenceEqualityComparer.Instance);

    public Theme CurrentTheme => currentTheme;
    /// <summary>The bar time left that came with the last request.</summary>
    public float lastRemainingTime;


    protected override void Start()
    {
        gameManager = SceneObject.FindObjectOfType<GameManager>(true);
        themeTransition = GetComponent<ThemeTransition>();

        characterObjects = new List<SceneObject>();
        if (parentTransforms == null || parentTransforms.Count == 0)
        {
            // Not fatal: Start goes on with an empty character list, and the tray and static
            // images still work.
            Log.Error("ThemeManager: parentTransforms are not assigned!");
        }
        else
        {
            foreach (var parent in parentTransforms)
            {
                if (parent == null || parent.IsDestroyed) { Log.Warning("One of the parentTransforms is not assigned!"); continue; }
                characterObjects.AddRange(parent.Children);
            }
            Log.Info($"Found {characterObjects.Count} character objects from {parentTransforms.Count} parent transforms.");
        }

        if (images.Count == 0)
        {
            foreach (var panel in buttonObjects)
            {
                if (panel == null) continue;
                // Indexes run on across the panels: if the first panel gives three images, the
                // first image of the second has index 3 and takes the odd material.
                foreach (var child in panel.Children)
                {
                    var img = child.GetComponent<Image>();
                    if (img != null) images.Add(img);
                }
            }
        }

        defaultMaterials = new List<Material?>(images.Count);
        originalTextures = new List<Texture2D?>(images.Count);
        foreach (var img in images)
        {
            // A null image still adds a null entry to both lists, which keeps their indexes in
            // step with images.
            defaultMaterials.Add(img?.Material);
            originalTextures.Add(img?.Material?.MainTexture);
        }

        foreach (var obj in characterObjects)
            foreach (var img in CharacterImages(obj))
                characterDefaultMaterials.TryAdd(img, img.Material);

        // Listeners get the first theme from this direct call, because the SetTheme below is
        // passed the current theme and returns after a log line.
        onThemeChanged?.Invoke(currentTheme);
        SetTheme(currentTheme, 0);
    }

    /// <summary>
    /// Falls back to KORVEL while there is no game manager, so the rules can be looked up before
    /// Start has found one.
    /// </summary>
    private GameType StageType => gameManager?.gameType ?? GameType.KORVEL;
    private StyleRules Rules => StyleRulesTable.Of(StageType);

    /// <summary>Icons and characters that keep their own look in TAMBER: "21", "22", "24", also as "Character 21".</summary>
    private static bool IsDefaultName(string name)
    {
        var names = GlobalDefine.defaultNames;
        if (names.Length == 0) names = ["21", "22", "24"];
        // For "Character 21" the last space is at 9 and the tail is "21", a match. The comparison
        // is exact, so "Character 121" does not match.
        var lastSpace = name.LastIndexOf(' ');
        var tail = lastSpace >= 0 ? name[(lastSpace + 1)..] : name;
        return Array.IndexOf(names, name) >= 0 || Array.IndexOf(names, tail) >= 0;
    }

    /// <summary>
    /// Looks at direct children only and runs lazily as the caller loops. In styles with ThemeIcons
    /// the default names are left out, so neither the saving of materials nor a later recolour
    /// touches them.
    /// </summary>
    private IEnumerable<Image> CharacterImages(SceneObject obj)
    {
        var tamber = Rules.ThemeIcons;
        foreach (var child in obj.Children)
        {
            if (child.IsDestroyed) continue;
            if (tamber && IsDefaultName(child.Name)) continue;
            var img = child.GetComponent<Image>();
            if (img != null) yield return img;
        }
    }

    public static bool IsRecolourStyle(GameType t) => StyleRulesTable.Of(t).IsRecolour;

    public void SetTheme(Theme newTheme, float remainingTime)
    {
        if (newTheme == currentTheme)
        {
            Log.Info($"Theme is already set to {newTheme}, no changes made.");
            return;
        }
        // Stored before the event and before any look changes, so listeners and the update methods
        // below read the new theme. In the staged styles the stage still shows its old look until
        // the cover routine gets to the switch.
        currentTheme = newTheme;
        lastRemainingTime = remainingTime;
        onThemeChanged?.Invoke(newTheme);

        if (IsRecolourStyle(StageType))
        {
            UpdateThemeForOtherGameTypes();
            return;
        }
        switch (newTheme)
        {
            case Theme.Dark:
                StartRoutine(TransitionForDarkTheme(remainingTime));
                break;
            case Theme.Default:
                // The way back in the staged styles swaps the tray panels at once, with no cover
                // and no routine.
                SetPanels(defaultOn: true);
                break;
        }
    }

    private void SetPanels(bool defaultOn)
    {
        if (buttonObjects.Count > 0) buttonObjects[0]?.SetActive(defaultOn);
        if (buttonObjects.Count > 1) buttonObjects[1]?.SetActive(!defaultOn);
    }

    private static void Take(Image img, Material? material, bool spriteTexture)
    {
        // The texture is set on the material, so the image keeps its own picture under the new
        // look. With no material or no sprite this step is skipped and the material is assigned as
        // it is.
        if (material != null && spriteTexture && img.Sprite != null) material.MainTexture = img.Sprite.Texture;
        img.Material = material;
        img.GetComponent<ButtonGrayscaleController>()?.UpdateDefaultMaterial(material);
    }

    private void UpdateThemeForOtherGameTypes()
    {
        var tamber = Rules.ThemeIcons;
        for (var i = 0; i < images.Count; i++)
        {
            var img = images[i];
            if (img == null || img.IsDestroyed) continue;
            if (currentTheme != Theme.Default)
            {
                if (tamber && IsDefaultName(img.Name))
                {
                    Log.Info("Skipped changing material for Image on Transform: " + img.Name);
                    // A skipped image still uses up its index: if image 2 is skipped, image 3
                    // stays odd and turns red.
                    continue;
                }
                Take(img, i % 2 == 1 ? redMaterial : greenMaterial, spriteTexture: true);
            }
            else if (i < defaultMaterials.Count && defaultMaterials[i] != null)
            {
                var m = defaultMaterials[i]!;
                // Puts back the texture saved at Start as well, since the material's texture may
                // have been changed since then.
                m.MainTexture = i < originalTextures.Count ? originalTextures[i] : null;
                img.Material = m;
                img.GetComponent<ButtonGrayscaleController>()?.UpdateDefaultMaterial(m);
            }
            else
            {
                // An image without a material of its own goes back to drawing plain.
                img.Material = null;
                var grey = img.GetComponent<ButtonGrayscaleController>();
                if (grey != null) grey.defaultMaterial = null;
            }
        }

        for (var i = 0; i < characterObjects.Count; i++)
        {
            // The index here is the character's, not the image's, so the images of one character
            // share one material, and neighbours in the list alternate.
            var obj = characterObjects[i];
            if (obj == null || obj.IsDestroyed) continue;
            foreach (var img in CharacterImages(obj))
            {
                if (currentTheme == Theme.Default)
                {
                    if (characterDefaultMaterials.TryGetValue(img, out var m)) img.Material = m;
                }
                else if (currentTheme == Theme.Dark)
                {
                    var m = i % 2 == 1 ? redMaterial : greenMaterial;
                    if (m != null && img.Sprite != null) m.MainTexture = img.Sprite.Texture;
                    img.Material = m;
                }
            }
        }
        UpdateStaticImages();
        UpdateDynamicBackground();
    }

    /// <summary>The staged dark switch; its delay depends on the style and, for most, on the bar's remaining time.</summary>
    public static (float Delay, bool OwnDelay) DarkDelay(GameType type, float remainingTime, float sceneDelay) =>
        StyleRulesTable.Of(type).OwnDelay is { } own ? (remainingTime + own, true) : (sceneDelay, false);

    /// <summary>Styles whose stage controller's callback (the dark bar) runs after the switch.</summary>
    public static bool HasDarkCallback(GameType type) => StyleRulesTable.Of(type).DarkCallback;

    public static bool HasHorrorFlip(GameType type) => StyleRulesTable.Of(type).Horror;

    private IEnumerator TransitionForDarkTheme(float remainingTime)
    {
        var type = StageType;
        // With an own delay of 0.5 and 1.5 remaining this gives 2 and true. A style without one
        // ignores the remaining time and takes the cover's delayTime, or 0 when there is no cover.
        var (delay, own) = DarkDelay(type, remainingTime, themeTransition?.delayTime ?? 0);
        if (own) Log.Info("TransitionForDarkTheme " + type + " remainingTime: " + remainingTime);
        if (own && HasDarkCallback(type) && gameManager?.loopAudioController is { Bars: { } bars } clock)
        {
            // The dark bar the callback forces under the cover starts on a sample known now (the style's delay after
            // the bar the countdown runs to, and a scheduling lead more), so it is still reachable on whatever frame
            // the cover comes and the switch sounds the same at any frame rate.
            var lead = StyleRulesTable.Of(type).OwnDelay!.Value + LoopAudioController.ScheduleLeadSeconds;
            clock.DarkBarAt = bars.NextBarStart(Engine.GameEngine.Mixer.AudibleSample) + Engine.Audio.BarClock.ToSamples(lead);
        }
        if (themeTransition != null && !themeTransition.IsDestroyed)
        {
            // Raised before the cover starts, because the wait loop further down holds on this
            // flag. This routine never lowers it; if the cover component is destroyed meanwhile,
            // the loop ends and the switch goes ahead.
            themeTransition.isTransitioning = true;
            themeTransition.StartThemeTransition(delay);
        }
        else
        {
            Log.Error("ThemeManager: no ThemeTransition; switching without a cover.");
            if (delay > 0) yield return new WaitForSeconds(delay);
        }
        // The flip runs in a routine of its own, so it follows its own delay and not the cover's
        // flag.
        if (HasHorrorFlip(type)) SetHorrorMode(true, delay);

        while (themeTransition != null && !themeTransition.IsDestroyed && themeTransition.isTransitioning) yield return null;

        var gm = gameManager;
        // Nothing yields between raising and dropping this, so other code sees it true only when
        // called from within the switch. The finally drops it even if a step throws.
        IsSwitching = true;
        try { SwitchUnderCover(gm, type); }
        finally { IsSwitching = false; }
    }

    /// <summary>True while the stage switches to its dark look under the cover, all in one step.</summary>
    public bool IsSwitching { get; private set; }

    /// <summary>
    /// Takes the type read before the wait, so one set of rules governs the whole transition.
    /// Without a game manager its steps are skipped, while the panels, static images, background
    /// and colours still change.
    /// </summary>
    private void SwitchUnderCover(GameManager? gm, GameType type)
    {
        if (HasDarkCallback(type))
        {
            // Listeners run before the game manager's callback, and both before any character is
            // hidden or panel swapped.
            onSwitchedDark?.Invoke();
            gm?.TriggerThemeCallback();
        }
        if (StyleRulesTable.Of(type).BlackAlphaSlots) gm?.SetBlackWithAlphaMatToAllCharDefault();
        gm?.hideAllCharacter();
        SetPanels(defaultOn: false);
        gm?.SetBlackAnimation();
        gm?.ActiveCharacterDarkTheme();
        // This and the background update read currentTheme rather than a parameter, so they depend
        // on SetTheme having stored the new theme first.
        UpdateStaticImages();
        UpdateDynamicBackground();
        UpdateImageColorDarkTheme();
        Log.Info($"Theme switched to: {currentTheme}");
    }

    /// <summary>Flips every horror object's visibility after the delay; the flag is not consulted.</summary>
    public void SetHorrorMode(bool enable, float delay)
    {
        _ = enable;
        StartRoutine(HorrorFlip(delay));
    }

    private IEnumerator HorrorFlip(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        // Each object is toggled from its own state, so shown and hidden ones trade places and a
        // second run puts them back.
        foreach (var o in horrorObjects)
            if (o != null && !o.IsDestroyed) o.SetActive(!o.ActiveSelf);
    }

    /// <summary>
    /// A null secondaryMaterial means a single tint: the primary goes on all tray images that still
    /// exist. With a secondary, even indexes take the primary and odd ones the secondary.
    /// </summary>
    public void SetThemeColor(Material? bgMaterial, Material? primaryMaterial, Material? secondaryMaterial)
    {
        for (var i = 0; i < images.Count; i++)
        {
            var img = images[i];
            if (img == null || img.IsDestroyed) continue;
            if (secondaryMaterial == null)
            {
                if (i >= defaultMaterials.Count || defaultMaterials[i] == null)
                {
                    // Images that drew plain at start go on drawing plain under the default tint.
                    if (primaryMaterial == null || primaryMaterial.Shader == ShaderKind.Plain) { img.Material = primaryMaterial; UpdateGrey(img, primaryMaterial); }
                    else Take(img, primaryMaterial, spriteTexture: true);
                    continue;
                }
                // An image that had a material at Start gets its saved texture here rather than
                // its sprite's. A null primary skips this and clears the image's material.
                if (primaryMaterial != null) primaryMaterial.MainTexture = i < originalTextures.Count ? originalTextures[i] : null;
                img.Material = primaryMaterial;
                UpdateGrey(img, primaryMaterial);
            }
            else
            {
                Take(img, i % 2 == 1 ? secondaryMaterial : primaryMaterial, spriteTexture: true);
            }
        }

        for (var i = 0; i < characterObjects.Count; i++)
        {
            var obj = characterObjects[i];
            if (obj == null || obj.IsDestroyed) continue;
            foreach (var img in CharacterImages(obj))
            {
                if (secondaryMaterial == null)
                {
                    // Under a single tint, images not recorded at Start keep the material they
                    // have; with two materials the branch below has no such check.
                    if (characterDefaultMaterials.ContainsKey(img)) img.Material = primaryMaterial;
                }
                else
                {
                    var m = i % 2 == 1 ? secondaryMaterial : primaryMaterial;
                    if (m != null && img.Sprite != null) m.MainTexture = img.Sprite.Texture;
                    img.Material = m;
                }
            }
        }

        foreach (var s in staticImages)
            if (s?.image != null) s.image.Material = bgMaterial;
    }

    private static void UpdateGrey(Image img, Material? m)
    {
        var grey = img.GetComponent<ButtonGrayscaleController>();
        if (grey == null) return;
        // A null material is written straight to the field instead of going through
        // UpdateDefaultMaterial.
        if (m != null) grey.UpdateDefaultMaterial(m);
        else grey.defaultMaterial = null;
    }

    public void UpdateStaticImages()
    {
        foreach (var s in staticImages)
        {
            if (s?.image == null || s.image.IsDestroyed) continue;
            // The sprite is assigned even when it is null, so an entry needs both sprites filled
            // in to show a picture in either look.
            s.image.Sprite = currentTheme != Theme.Default ? s.darkSprite : s.defaultSprite;
        }
    }

    public void UpdateDynamicBackground()
    {
        // Looked up by name on each call and not kept. If the object or its animator is absent,
        // nothing happens.
        var o = SceneObject.Find("BackgroundFrameAnimator");
        var animator = o?.GetComponent<BackgroundFrameAnimator>();
        if (animator == null) return;
        if (currentTheme != Theme.Default) animator.StartAnimation();
        else animator.StopAnimation();
    }

    /// <summary>
    /// Does not look at currentTheme and saves no earlier colour, so a call at any time paints the
    /// dark colour with no way back from here.
    /// </summary>
    public void UpdateImageColorDarkTheme()
    {
        foreach (var g in colorThemableImages)
            if (g != null && !g.IsDestroyed) g.Color = darkThemeColor;
    }
}
