/*
 * Plays the stage as a user would: icons are pressed, dragged and released over slots, and the
 * tests check which character stands, which icons stay usable and how the slot looks. StageFixture
 * supplies the host, the stage objects and the log, and most tests first step 0.5 s before
 * touching anything. A drop starts a rise lasting about half a second, so tests check some things
 * during the motion and step further before checking the settled state. A slot's activeChild is
 * the main evidence of what it holds.
 */
using System.Numerics;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

public class SlotAndDragTests
{
    [Theory]
    [InlineData(7, 1)]
    [InlineData(1, 4)]
    [InlineData(15, 7)]
    [InlineData(20 - 1, 6)]
    public void ADroppedIconsCharacterRisesIntoItsSlotAndTheIconGreysOut(int id, int slot)
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        var icon = f.Icon(id);
        var home = icon.Rect.AnchoredPosition;
        f.DragIconToSlot(id, slot);

        var character = f.CharacterIn(slot, id);
        Assert.Equal(home, icon.Rect.AnchoredPosition);
        Assert.True(character.ActiveSelf);
        // The slot counts as visually empty until the character is up; the step below outlasts the
        // 0.5 s rise, after which the image must be gone.
        Assert.True(f.Empty(slot).ActiveSelf);   // the empty image stays during the rise
        f.Host.Step(0.55);
        Assert.False(f.Empty(slot).ActiveSelf);
        Assert.Same(character, f.Slot(slot).activeChild);
        Assert.False(f.Interactable(icon));
        Assert.False(icon.GetComponent<BoxCollider>()!.Enabled);
        var grey = icon.GetComponent<ButtonGrayscaleController>()!;
        // The icon must carry the very material its own grayscale controller holds, not merely one
        // that looks grey.
        Assert.Same(grey.grayscaleMaterial, icon.GetComponent<Image>()!.Material);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIconTellsTheSlotItHoversAndItsLeavingEvenWhenDestroyedOverIt(bool destroyed)
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        var slot = f.Slot(2);
        var empty = f.Empty(2).GetComponent<Image>()!;
        // Kept so that leaving can be checked against the look the slot had before, whatever that
        // was.
        var rest = empty.Material;
        var icon = f.Icon(7);
        var home = icon.Rect.WorldCenter;
        f.Host.Press(home);
        // Passes through a midpoint so that the pointer travels as a drag does instead of landing
        // on the slot in one jump.
        f.Host.Move(Vector2.Lerp(home, f.SlotObject(2).Rect.WorldCenter, 0.5f));
        f.Host.Move(f.SlotObject(2).Rect.WorldCenter);
        Assert.Same(slot, icon.GetComponent<Drag>()!.currentCharacter);
        Assert.Same(icon, slot.currentTouchingBtn);
        Assert.Same(slot.brightenMaterialDefault, empty.Material);

        // Both ways of leaving must clear the slot within one frame. A destroyed icon is the
        // harder case, since it can no longer be moved off the slot; without the clearing, the
        // slot would stay lit and keep a reference to a dead object.
        if (destroyed) Engine.Objects.SceneObject.Destroy(icon);
        else f.Host.Move(home);
        f.Host.Frame();
        Assert.Null(slot.currentTouchingBtn);
        Assert.Same(rest, empty.Material);
        // The remaining steps need a living icon: letting go at home, after having hovered, must
        // place nothing.
        if (destroyed) return;
        f.Host.Release(home);
        f.Host.Step(0.6);
        Assert.Null(slot.activeChild);
    }

    [Fact]
    public void AnIconPlacesTheCharacterItCarriesWhateverItIsCalled()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        var icon = f.Icon(7);
        // A name that is no number shows that the placed character comes from the icon's
        // characterIndex and not from parsing its name.
        icon.Name = "Seven";
        f.Host.Drag(icon, f.SlotObject(3));
        f.Host.Step(0.6);
        Assert.Same(f.CharacterIn(3, 7), f.Slot(3).activeChild);

        // An icon that carries no character is refused like one naming none.
        var stray = f.Icon(8);
        // -1 stands for no character. The drop must leave the slot empty and the icon usable, so a
        // refused drop costs the player nothing.
        stray.GetComponent<Drag>()!.characterIndex = -1;
        f.DragIconToSlot(8, 4);
        f.Host.Step(0.6);
        Assert.Null(f.Slot(4).activeChild);
        Assert.True(f.Interactable(stray));
    }

    [Fact]
    public void ReleasingOverNoSlotPutsTheIconBackAndChangesNothing()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        var icon = f.Icon(7);
        var home = icon.Rect.AnchoredPosition;
        var between = f.SlotObject(4).Rect.WorldCenter + new Vector2(0, 330);   // above the slots, under the title
        f.Host.Drag(icon.Rect.WorldCenter, between);
        f.Host.Step(1);

        Assert.Equal(home, icon.Rect.AnchoredPosition);
        Assert.False(icon.GetComponent<Drag>()!.isDragging);
        Assert.True(f.Interactable(icon));
        for (var s = 1; s <= 7; s++)
        {
            Assert.Null(f.Slot(s).activeChild);
            Assert.True(f.Empty(s).ActiveSelf);
        }
    }

    [Fact]
    public void TheIconOfAStandingCharacterIgnoresPresses()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.Host.Step(0.6);
        var icon = f.Icon(7);
        var home = icon.Rect.AnchoredPosition;

        // Character 7 already stands in slot 3, so its icon is refused at the press. The same full
        // gesture as before must therefore move neither icon nor character.
        f.DragIconToSlot(7, 5);
        f.Host.Step(0.6);

        Assert.Equal(home, icon.Rect.AnchoredPosition);
        Assert.Null(f.Slot(5).activeChild);
        Assert.False(f.CharacterIn(5, 7).ActiveSelf);
        Assert.Same(f.CharacterIn(3, 7), f.Slot(3).activeChild);
        Assert.Contains(f.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("press not allowed"));
    }

    [Fact]
    public void ReplacingACharacterDropsTheOldOneThenRaisesTheNewWithoutShowingTheEmptyImage()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.StepToBarStart();
        var seven = f.CharacterIn(3, 7);
        var three = f.CharacterIn(3, 3);
        // Taken once the first rise is over, as the height from which the drop is measured.
        var restY = seven.Rect.AnchoredPosition.Y;

        f.DragIconToSlot(3, 3);
        // The outgoing character's icon is released as soon as the new one is dropped, not when
        // the old one has finished sinking.
        Assert.True(f.Interactable(f.Icon(7)));
        var sevenLowest = restY;
        var threeSeenWhileSevenStood = false;
        var framesUntilSettled = 0;
        // Looks at each frame of the change, because a brief flash of the empty image or an
        // overlap of both characters would be missed by checking only the end. activeChild becomes
        // the new character when its rise is done, which ends the loop; the 120-frame cap stops a
        // change that never settles.
        while (f.Slot(3).activeChild != three)
        {
            Assert.False(f.Empty(3).ActiveSelf);
            if (seven.ActiveSelf)
            {
                sevenLowest = Math.Min(sevenLowest, seven.Rect.AnchoredPosition.Y);
                threeSeenWhileSevenStood |= three.ActiveSelf;
            }
            f.Host.Frame();
            Assert.True(++framesUntilSettled < 120);
        }

        Assert.InRange(framesUntilSettled, 58, 63);   // 0.5 s drop, then 0.5 s rise
        // Shows that the old character really sank before it was hidden, rather than being
        // switched off in place.
        Assert.True(sevenLowest < restY - 350);
        Assert.False(threeSeenWhileSevenStood);
        Assert.False(seven.ActiveSelf);
        Assert.False(f.Voice(3, 7).IsPlaying);
        Assert.False(f.Empty(3).ActiveSelf);
        Assert.False(f.Interactable(f.Icon(3)));
        Assert.True(f.Interactable(f.Icon(7)));
    }

    [Fact]
    public void ReplayWithoutAnAdEmptiesEverySlotAtOnceAndLeavesTheClockAlone()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(2, 1);
        f.DragIconToSlot(8, 4);
        f.DragIconToSlot(16, 7);
        f.StepToBarStart();
        // Two seconds into a bar of 8.3 s, the tap and the 1.1 s step that follow stay within the
        // same bar, so the bar count can be compared exactly.
        f.Host.Step(2);
        var bars = f.Clock.BarCount;
        var timer = f.Clock.countdownTimer;
        var standing = new[] { f.CharacterIn(1, 2), f.CharacterIn(4, 8), f.CharacterIn(7, 16) };
        var restY = standing.Select(c => c.Rect.AnchoredPosition.Y).ToArray();

        f.Tap(HeadlessHost.Find("RestartButton")!);
        // Checked before any further step: all three characters are already sinking when the tap
        // returns, so the slots empty together and not one after another.
        for (var i = 0; i < 3; i++) Assert.True(standing[i].Rect.AnchoredPosition.Y < restY[i]);
        f.Host.Step(1.1);

        for (var s = 1; s <= 7; s++)
        {
            Assert.Null(f.Slot(s).activeChild);
            Assert.True(f.Empty(s).ActiveSelf);
        }
        Assert.All(standing, c => Assert.False(c.ActiveSelf));
        Assert.All(new[] { 2, 8, 16 }, id => Assert.True(f.Interactable(f.Icon(id))));
        Assert.Equal(bars, f.Clock.BarCount);
        Assert.Equal(8.3f, f.Clock.maxPlayTime);
        // The countdown has only lost the 1.1 s step and the short time of the tap. A replay that
        // restarted the clock would push it back up.
        Assert.InRange(f.Clock.countdownTimer, timer - 1.25f, timer - 1.05f);
        // Ads have not started on this stage: the interstitial reports at once that nothing was shown.
        Assert.Contains((LogLevel.Info, "Interstitial ad closed. Replay."), f.Logs);
    }

    [Fact]
    public void ASecondDropDuringARiseWaitsSoTheSlotNeverHoldsTwoCharacters()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.DragIconToSlot(3, 3);    // 0.2 s later, while 7 still rises
        f.Host.Step(2);

        // The first entry is left out and null entries fail the pattern, so this counts characters
        // that exist and are shown.
        var active = f.Slot(3).characters.Skip(1).Count(c => c is { ActiveSelf: true });
        Assert.Equal(1, active);
        Assert.Same(f.CharacterIn(3, 3), f.Slot(3).activeChild);
        Assert.True(f.Interactable(f.Icon(7)));
        Assert.False(f.Interactable(f.Icon(3)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    public void TheLayoutStaysInsideTheWindowAndDropsWorkInAnyShape(int width, int height)
    {
        // The stage is opened only after the window size is set, so the layout is built for that
        // shape from the start.
        var f = new StageFixture(open: false);
        Screen.Size = new Vector2(width, height);
        Loopstage.Engine.GameEngine.Scenes.LoadNow(1);
        f.Host.Step(0.5);
        var canvas = Canvas.CanvasSize;
        var parts = Enumerable.Range(1, 7).Select(f.SlotObject)
            .Concat(Enumerable.Range(1, 20).Select(f.Icon))
            .Append(HeadlessHost.Find("RestartButton")!).Append(HeadlessHost.Find("HomeButton")!);
        foreach (var p in parts)
        {
            var (min, max) = p.Rect.WorldBounds;
            // Bounds are compared with the canvas size, which is in layout units, and not with the
            // window's pixels.
            Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= canvas.X && max.Y <= canvas.Y, $"{p.Name} outside the window");
        }
        // The tray lies below the slots in a portrait window and beside them in a landscape one; never over them.
        var lowestSlot = Enumerable.Range(1, 7).Min(s => f.SlotObject(s).Rect.WorldBounds.Min.Y);
        var highestIcon = Enumerable.Range(1, 20).Max(i => f.Icon(i).Rect.WorldBounds.Max.Y);
        var rightmostSlot = Enumerable.Range(1, 7).Max(s => f.SlotObject(s).Rect.WorldBounds.Max.X);
        var leftmostIcon = Enumerable.Range(1, 20).Min(i => f.Icon(i).Rect.WorldBounds.Min.X);
        // Y grows upwards, so the first half means that the tray is wholly below the slots. Being
        // beside them counts only when width exceeds height, so 540 × 960 and 1080 × 2400 must
        // pass by the first half.
        Assert.True(highestIcon < lowestSlot || (width > height && leftmostIcon > rightmostSlot));

        f.DragIconToSlot(11, 2);
        f.Host.Step(0.6);
        Assert.Same(f.CharacterIn(2, 11), f.Slot(2).activeChild);
    }

    [Fact]
    public void AHoveringIconLightsTheSlotAndLeavingRestoresItsLook()
    {
        var f = new StageFixture();
        f.Host.Step(0.5);
        f.DragIconToSlot(7, 3);
        f.Host.Step(0.6);
        var slot = f.Slot(3);
        var seven = f.CharacterIn(3, 7).GetComponent<Image>()!;
        var emptyFive = f.Empty(5).GetComponent<Image>()!;
        var restSeven = seven.Material;

        // Moves out in ten steps, runs the check with the button still held over the slot, then
        // retraces the path and releases at the start. Nothing is dropped, so the same icon can be
        // used again.
        void HoverWith(int id, int over, Action check)
        {
            var icon = f.Icon(id);
            var from = icon.Rect.WorldCenter;
            var to = f.SlotObject(over).Rect.WorldCenter;
            f.Host.Press(from);
            for (var i = 1; i <= 10; i++) f.Host.Move(Vector2.Lerp(from, to, i / 10f));
            check();
            for (var i = 9; i >= 0; i--) f.Host.Move(Vector2.Lerp(from, to, i / 10f));
            f.Host.Release(from);
        }

        // An empty slot and an occupied one light up with different materials. The expected one is
        // read from slot 3 while slot 5 is hovered, so the slots must share the same material
        // object.
        HoverWith(2, 5, () => Assert.Same(slot.brightenMaterialDefault, emptyFive.Material));
        Assert.Null(emptyFive.Material);
        HoverWith(2, 3, () => Assert.Same(slot.brightenMaterial, seven.Material));
        Assert.Same(restSeven, seven.Material);
        Assert.Same(f.CharacterIn(3, 7), slot.activeChild);
        Assert.Null(f.Slot(5).activeChild);
    }

    // A style with a dark slot turns dark through icon 20, which says so; one that only recolours has no such icon.
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void TheIconThatTurnsTheStageDarkSaysSo(int scene)
    {
        var f = new StageFixture(open: false);
        Loopstage.Engine.GameEngine.Scenes.LoadNow(scene);
        f.Host.Step(0.3);
        var type = Loopstage.Engine.GameEngine.Objects.FindAll<GameManager>(includeInactive: false).Single().gameType;
        // The expectation comes from the style of the loaded scene, not from its number, so the
        // test follows the style table.
        var marked = Content.Styles.StyleTable.Of(type).HasDarkSlot;
        var hint = HeadlessHost.Find("Tray/20/DarkHint");
        Assert.Equal(marked, hint != null);
        if (hint != null) Assert.Equal("DARK", hint.GetComponentInChildren<Text>()!.Content);
        // Inactive texts are counted too, so a hidden hint left on another icon would also fail.
        Assert.Equal(marked ? 1 : 0, Loopstage.Engine.GameEngine.Objects.FindAll<Text>(includeInactive: true).Count(t => t.SceneObject.Name == "DarkHintText"));
    }
}
