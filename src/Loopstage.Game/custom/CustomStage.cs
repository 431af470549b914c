/*
 * Sets up the custom stage from the shared list of picks and shows a first-time demonstration.
 * CharacterSlotLoader turns each picker id into a stage index and loads a copy of that character
 * into every slot, while ActivateCharacterButtons uses the picker id directly to move the matching
 * icon into the tray. Both read the picks in their Start, so the list must be filled before the
 * stage begins. FirstTimeTutorial works apart from the picks: it waits for any mix playback, then
 * slides an icon until CompleteTutorial ends it.
 */
using System.Collections;
using System.Numerics;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Time;
using Loopstage.Engine.Tweens;
using Loopstage.Engine.Ui;
using Loopstage.Game.Effects;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Custom;

/// <summary>Puts the picked characters into the custom stage's slots, each slot getting one copy of every pick.</summary>
public sealed class CharacterSlotLoader : Component
{
    /// <summary>
    /// One more than the highest stage index, 547, since index 0 stays unused.
    /// </summary>
    public const int StageCharacterCount = 548;

    public SelectedCharactersData? selectedCharactersData = SelectedCharactersData.Shared;
    public List<Character>? characterSlots;
    public int[] charIds = BuildCharIds();
    public int maxCharacterId;
    /// <summary>Loads a stage character resource by path ("Characters/{k}"): a fresh object, or null when there is none.</summary>
    public Func<string, SceneObject?>? loadResource;

    /// <summary>Stage index to picker id, -1 where the stage index holds no pickable character.</summary>
    public static int[] BuildCharIds()
    {
        // Stage order differs from picker order, so each run maps a stretch of indices to
        // consecutive ids: index 51 gives 20 and index 168 gives 20 + 117 = 137. Indices outside
        // the runs, such as 26 to 30, 50 and 202, keep -1. Together the runs cover ids 1 to 539
        // once each; an overlap would make Array.IndexOf find only the first index.
        var ids = new int[StageCharacterCount];
        Array.Fill(ids, -1);
        void Run(int from, int to, int firstId) { for (var k = from; k <= to; k++) ids[k] = firstId + (k - from); }
        Run(1, 25, 171);
        Run(31, 49, 1);
        Run(51, 168, 20);
        Run(170, 201, 138);
        ids[203] = 170;
        Run(204, 547, 196);
        return ids;
    }

    /// <summary>
    /// Gives -1 for an unknown id. Callers must also refuse 0, which is what a search for -1 finds.
    /// </summary>
    public int GetCharIndexById(int id) => Array.IndexOf(charIds, id);

    protected override void Start() => LoadCharactersIntoSlots();

    public void LoadCharactersIntoSlots()
    {
        if (selectedCharactersData == null || characterSlots == null || (characterSlots.Count != 9 && characterSlots.Count != 14))
        {
            Log.Error("Missing data or slot references!");
            return;
        }
        // The first slot's list sets the limit for all slots, so every slot's list must already be
        // at least as long: characters are stored by index, not appended.
        maxCharacterId = characterSlots[0].characters.Count - 1;
        foreach (var slot in characterSlots)
        {
            foreach (var pick in selectedCharactersData.selectedCharacters)
            {
                var k = GetCharIndexById(pick.characterId);
                if (k < 1 || k > maxCharacterId)
                {
                    Log.Warning($"Character ID {k} is out of valid range (1 to {maxCharacterId})");
                    continue;
                }
                // Loaded anew for each slot, because an object has one parent and the slots must
                // not share a singer.
                var o = loadResource?.Invoke($"Characters/{k}");
                if (o == null)
                {
                    Log.Error($"❌ Prefab not found for character ID {k}");
                    continue;
                }
                o.SetParent(slot.SceneObject);
                o.Rect.AnchoredPosition = Vector2.Zero;
                o.Rect.LocalRotation = 0;
                o.Rect.LocalScale = o.Rect.LocalScale;
                // Kept inactive until the slot brings it on; the audio controller skips inactive
                // objects when it collects a group's voices.
                o.SetActive(false);
                slot.characters[k] = o;
            }
            // Comes after the slot's picks are all in its list, and also runs for a slot that got
            // none.
            slot.InitCharacters();
        }
    }
}

/// <summary>The custom stage's tray: only the picked characters' icons, in picking order, each told its tray position.</summary>
public sealed class ActivateCharacterButtons : Component
{
    public SelectedCharactersData? selectedCharactersData = SelectedCharactersData.Shared;
    /// <summary>Entry k-1 is the icon of picker id k (null where the stage built none).</summary>
    public List<SceneObject?> characterButtons = new();
    public SceneObject? activeParent;
    public SceneObject? inactiveParent;
    public FlexibleGrid? flexibleGrid;

    protected override void Start()
    {
        if (selectedCharactersData == null) { Log.Error("SelectedCharactersData is not assigned!"); return; }
        if (activeParent == null || inactiveParent == null) { Log.Error("Parent Transforms are not assigned!"); return; }
        flexibleGrid ??= activeParent.GetComponent<FlexibleGrid>();
        if (flexibleGrid == null) { Log.Error("FlexibleGrid component is missing on the activeParent!"); return; }
        ActivateButtons();
        // The cell size is set once the icons are in the tray and before they are arranged, so
        // that the one arrangement uses it.
        flexibleGrid.UpdateCellSize();
        // The icons take their places once: a grid that kept arranging would pull a dragged icon back every frame.
        flexibleGrid.grid?.Arrange();
        if (flexibleGrid.grid != null) flexibleGrid.grid.Enabled = false;
        flexibleGrid.Enabled = false;
    }

    /// <summary>
    /// Puts every icon away first, so a repeated call rebuilds the tray from the present picks.
    /// </summary>
    public void ActivateButtons()
    {
        if (selectedCharactersData == null || activeParent == null || inactiveParent == null) return;
        foreach (var b in characterButtons) b?.SetParent(inactiveParent);
        var index = 0;
        foreach (var pick in selectedCharactersData.selectedCharacters)
        {
            var id = pick.characterId;
            if (id < 1 || id > characterButtons.Count)
            {
                Log.Warning($"Character ID {id} is out of range! Check your characterButtons array.");
                continue;
            }
            var icon = characterButtons[id - 1];
            if (icon == null) continue;
            icon.SetParent(activeParent);
            icon.GetComponent<Drag>()?.setButtonIndex(index);
            // Counts placed icons only, so a skipped pick leaves no gap: if the second of three
            // picks has no icon, the others get positions 0 and 1.
            index++;
        }
    }
}

/// <summary>Shows once per installation how to drag: an icon slides from the tray to a slot again and again.</summary>
public sealed class FirstTimeTutorial : Component
{
    public const string PrefKey = "FirstTimeTutorial";

    public SceneObject? tutorialOverlay;
    public SceneObject? startPoint;
    public SceneObject? endPoint;
    public float endPointOffsetY;
    public float moveDuration = 0.5f;
    public Ease? moveCurve;
    public SceneObject? buttonToMove;
    public bool isTutorialRunning;

    protected override void Start()
    {
        if (endPoint == null)
        {
            // A screen at least as wide as it is high takes the first name: 1080 / 1920 is about
            // 0.56. The width is raised to at least 1 to avoid dividing by zero.
            var name = Screen.Height / (float)Math.Max(1, Screen.Width) <= 1 ? "perso 1 (1)" : "perso 1 (8)";
            endPoint = SceneObject.Find(name);
            if (endPoint == null) Log.Error("EndPoint object with name '" + name + "' not found in the scene!");
        }
        StartRoutine(Begin());
    }

    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(0.5f);
        // A mix code playing back has the stage: the demonstration waits until it is the player's.
        while (MixPlayer.AnyToPlay) yield return null;
        // Only the key's presence counts, not its value.
        if (PreferenceStore.HasKey(PrefKey))
        {
            tutorialOverlay?.SetActive(false);
            yield break;
        }
        tutorialOverlay?.SetActive(true);
        if (buttonToMove != null && startPoint != null)
        {
            buttonToMove.Rect.Position = startPoint.Rect.Position;
            buttonToMove.Rect.SizeDelta = startPoint.Rect.SizeDelta;
        }
        ShowTutorial();
    }

    private void ShowTutorial()
    {
        isTutorialRunning = true;
        // Stored as soon as the demonstration is shown, not when it is completed, so leaving
        // halfway does not bring it back next time.
        PreferenceStore.SetInt(PrefKey, 1);
        PreferenceStore.Save();
        StartRoutine(SlideLoop());
    }

    private IEnumerator SlideLoop()
    {
        if (buttonToMove == null || startPoint == null || endPoint == null || endPoint.IsDestroyed)
        {
            // Nothing to slide to: the demonstration ends instead of reading a missing point.
            Log.Warning("FirstTimeTutorial: no start or end point; the demonstration ends.");
            isTutorialRunning = false;
            yield break;
        }
        // Both ends are read once, so the slide does not follow points that move later.
        var s = startPoint.Rect.Position;
        var e = endPoint.Rect.Position + new Vector2(0, endPointOffsetY);
        // Tested between slides only: after CompleteTutorial the current slide still runs to its
        // end.
        while (isTutorialRunning && !buttonToMove.IsDestroyed)
        {
            var elapsed = 0f;
            while (true)
            {
                // Tested before the division, so a duration of 0 jumps straight to the end. With
                // 0.5 seconds and no curve, 0.25 elapsed puts the icon halfway.
                if (elapsed >= moveDuration) { buttonToMove.Rect.Position = e; break; }
                var p = elapsed / moveDuration;
                if (moveCurve is { } curve) p = Easing.Evaluate(curve, p);
                // Clamped after the curve, so an easing that overshoots cannot carry the icon past
                // either end.
                p = Math.Clamp(p, 0, 1);
                buttonToMove.Rect.Position = s + (e - s) * p;
                yield return null;
                elapsed += GameClock.DeltaTime;
            }
            // Shows the icon at the end point for a frame; with a duration of 0 this is also the
            // only yield, without which the loop would never give the frame back.
            yield return null;
            buttonToMove.Rect.Position = s;
        }
    }

    public void CompleteTutorial()
    {
        isTutorialRunning = false;
        tutorialOverlay?.SetActive(false);
        SoundFxController.Instance?.PlayClick();
    }

    /// <summary>
    /// Begin reads the key once, so this affects the next start of the stage and not a
    /// demonstration already running.
    /// </summary>
    public static void ResetTutorial() => PreferenceStore.DeleteKey(PrefKey);
}
