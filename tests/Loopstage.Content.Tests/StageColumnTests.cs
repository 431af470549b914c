/*
 * Plays whole stages in a headless host and measures where singers, slots and tray end up on the
 * canvas. Open builds a clean engine with one stage loaded at a given window size; the tests then
 * drag tray icons onto slots, let time pass and read the world bounds. FigureHeight and Overlaps
 * do the measuring. Sizes are judged as shares of the canvas height, so one limit serves every
 * window.
 */
using Loopstage.Tests;
using System.Numerics;
using Loopstage.Content.Scenes;
using Loopstage.Content.Styles;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Tests;

/// <summary>Every kind of stage (six to nine slots, row, arc, two rows, threes) filled in windows of each shape.</summary>
public class StageColumnTests : EngineTest
{
    /// <summary>
    /// Each row is a stage type with the window's width and height. Some types recur in tall,
    /// square and wide windows, since the layout depends on both.
    /// </summary>
    public static TheoryData<GameType, int, int> Stages() => new()
    {
        { GameType.KORVEL, 540, 960 }, { GameType.DOVRIN, 540, 960 }, { GameType.SELKAN, 540, 960 },
        { GameType.VOLNIK, 480, 480 }, { GameType.LUMBRIX_TRIPLE, 540, 960 }, { GameType.JORRIK_REALM, 480, 480 },
        { GameType.FELBRY_CUT, 540, 960 }, { GameType.LUMBRIX_TRIPLE, 1920, 1080 }, { GameType.KORVEL, 1920, 1080 },
        { GameType.SELKAN, 3840, 2160 }, { GameType.KORVEL, 480, 480 }, { GameType.KORVEL, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void EverySingerStandsAFifthOfTheWindowTallInItsOwnDropAreaAndClearOfTheTray(GameType type, int width, int height)
    {
        var host = Open(type, width, height);
        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        var style = StyleTable.Of(type);
        // Checked first, since the drops below index the slots by position.
        Assert.Equal(style.SlotCount, gm.characters.Count);
        // A singer on every slot, dropped where the player sees the slot, none of them the dark trigger.
        var ids = style.IconIds.Where(i => i != 20).Take(gm.characters.Count).ToList();
        for (var s = 0; s < ids.Count; s++) host.Drag(HeadlessHost.Find($"Tray/{ids[s]}")!, gm.characters[s].SceneObject);
        // Time must pass before the singers are looked for; the names then prove that each drop
        // reached its intended slot and not a neighbour.
        host.Step(0.7);
        for (var s = 0; s < ids.Count; s++) Assert.Equal($"Character {ids[s]}", gm.characters[s].activeChild?.Name);

        var canvas = Canvas.CanvasSize;
        var tray = HeadlessHost.Find("Frame/Tray")!.Rect.WorldBounds;
        // The colliders are the drop areas, and may differ in size from the slot's own rectangle,
        // so both are checked.
        var triggers = gm.characters.Select(c => c.GetComponent<BoxCollider>()!.WorldBounds).ToList();
        for (var s = 0; s < ids.Count; s++)
        {
            var (min, max) = gm.characters[s].activeChild!.Rect.WorldBounds;
            Assert.True((max.Y - min.Y) / canvas.Y >= 0.2f, $"{type} {width}x{height}: slot {s + 1}'s singer is {(max.Y - min.Y) / canvas.Y:P1} of the height");
            // The player sees the painted figure, not its picture's clear margins.
            var figure = FigureHeight(gm.characters[s].activeChild!);
            Assert.True(figure / canvas.Y >= 0.2f, $"{type} {width}x{height}: slot {s + 1}'s figure is {figure:F0} px, {figure / canvas.Y:P1} of the height");
            var slot = gm.characters[s].Rect.WorldBounds;
            Assert.False(Overlaps(slot, tray), $"{type} {width}x{height}: the tray lies over slot {s + 1}");
            // One unit of slack on either side allows for rounding.
            Assert.True(slot.Min.X >= -1 && slot.Max.X <= canvas.X + 1, $"{type} {width}x{height}: slot {s + 1} leaves the window");
            // Starting at s + 1 compares each pair once and never a slot with itself.
            for (var t = s + 1; t < triggers.Count; t++)
                Assert.False(Overlaps(triggers[s], triggers[t]), $"{type} {width}x{height}: slots {s + 1} and {t + 1} share a drop area");
        }
    }

    [Fact]
    public void ATapOnABackRowSingerTakesThatSingerOffNotTheOneInFrontWhosePictureOverlapsIt()
    {
        var host = Open(GameType.KORVEL, 540, 960);
        var gm = SceneObject.FindObjectOfType<GameManager>()!;
        int[] ids = [1, 6, 11, 16, 3, 13, 18];
        for (var s = 0; s < ids.Length; s++) host.Drag(HeadlessHost.Find($"Tray/{ids[s]}")!, gm.characters[s].SceneObject);
        host.Step(0.7);
        // Slot 1 stands behind, between front slots 4 and 5, whose pictures' clear tops cover its body.
        var back = gm.characters[0].activeChild!.Rect.WorldBounds;
        // A point in the middle of the singer's width and 35% of its height from Min.Y.
        var body = new Vector2((back.Min.X + back.Max.X) / 2, back.Min.Y + (back.Max.Y - back.Min.Y) * 0.35f);
        var covering = gm.characters.Skip(3).Where(c => c.activeChild!.Rect.Contains(body)).ToList();
        // Without a front picture over the tapped point the test would prove nothing, so the
        // overlap itself is required.
        Assert.NotEmpty(covering);
        host.Run(Gestures.Tap(body));
        host.Step(1);
        Assert.Null(gm.characters[0].activeChild);
        Assert.All(covering, c => Assert.NotNull(c.activeChild));
    }

    /// <summary>
    /// Order matters here: the engine is reset first, then preferences go to memory and the content
    /// is installed, and the screen size is set before the stage loads. One frame runs before the
    /// warning is looked for; if there is one it is dismissed, as the tests need the stage itself.
    /// </summary>
    private static HeadlessHost Open(GameType type, int width, int height)
    {
        ResetEngine();
        Log.WriteToConsole = false;
        Engine.Store.PreferenceStore.OpenInMemory();
        GameContent.Install();
        Screen.Size = new Vector2(width, height);
        GameEngine.Scenes.LoadNow(SceneRegistry.BuiltInStages().Single(s => s.Type == type).Index);
        // The host takes the window's size; without it every case would be a 540×960 one.
        var host = new HeadlessHost(60, new Vector2(width, height));
        host.Frame();
        SceneObject.FindObjectOfType<Game.Shell.WarningManager>()?.Continue();
        host.Step(0.3);
        return host;
    }

    /// <summary>The height on screen of the opaque part of a picture's current frame.</summary>
    private static float FigureHeight(SceneObject picture)
    {
        var sprite = picture.GetComponent<Image>()!.Sprite!;
        var pixels = sprite.Texture.Pixels;
        int top = int.MaxValue, bottom = -1;
        for (var y = 0; y < sprite.Height; y++)
            for (var x = 0; x < sprite.Width; x++)
                if (pixels[((sprite.Y + y) * sprite.Texture.Width + sprite.X + x) * 4 + 3] > 128)
                {
                    top = Math.Min(top, y);
                    bottom = y;
                    break;
                }
        var (min, max) = picture.Rect.WorldBounds;
        // Scales the painted rows to the size on screen: rows 50 to 149 of a 200-row sprite are
        // half of the picture's height. A fully clear frame gives 0.
        return bottom < 0 ? 0 : (bottom - top + 1f) / sprite.Height * (max.Y - min.Y);
    }

    /// <summary>
    /// Boxes that touch, or overlap by up to half a unit, count as apart. One ending at 100 and
    /// another starting at 99.6 pass; a start at 99.4 would overlap if they also cross vertically.
    /// </summary>
    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;
}
