using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The stage in a portrait column: a single row of seven leaves each singer a seventh of the width, so the
/// singers stand as a choir instead, in two rows (three for eight or nine), each row in the gaps of the one in
/// front, the back rows raised on a riser. <see cref="StageFit"/> switches between this and the as-built row.
/// </summary>
public static class StagePortrait
{
    /// <summary>
    /// The singer's picture height (frame units) with two rows and with three. A painted figure fills only
    /// about two thirds of its picture (the strip keeps room above the head for the bob and the accessories), so
    /// the picture is sized for the figure to stand over a fifth of the column's height.
    /// </summary>
    public const float TwoRowBox = 640, ThreeRowBox = 620;
    /// <summary>The rows behind stand this much higher, their heads clear of the faces in front and below the bar of buttons.</summary>
    public const float TwoRowRise = 360, ThreeRowRise = 200;
    /// <summary>Where the front row stands: just above the tray, whose top edge is the column's floor.</summary>
    public const float TwoRowFront = -190, ThreeRowFront = -215;
    /// <summary>How much of the picture the singer fills from the feet up (the rest is room for the bob).</summary>
    public const float FigureTop = 0.75f;
    /// <summary>An empty place's marker fills its whole picture, unlike a figure, so it stands smaller than the picture.</summary>
    public const float EmptyShare = 0.45f;

    /// <summary>Rows from the front; a row of four leaves each singer about a quarter of the column.</summary>
    public static int[] Rows(int n) => n switch
    {
        <= 1 => [Math.Max(n, 0)],
        <= 7 => [(n + 1) / 2, n / 2],
        8 => [3, 2, 3],
        _ => [4, 3, n - 7],
    };

    public static float BoxHeight(int n) => Rows(n).Length > 2 ? ThreeRowBox : TwoRowBox;

    /// <summary>
    /// The feet of each place in frame units and its row (0 front), back rows first and each row left to right,
    /// so the front singers are drawn over the ones behind them.
    /// </summary>
    public static (Vector2 Feet, int Row)[] Places(int n)
    {
        var rows = Rows(n);
        var three = rows.Length > 2;
        var rise = three ? ThreeRowRise : TwoRowRise;
        var front = three ? ThreeRowFront : TwoRowFront;
        var places = new List<(Vector2, int)>();
        if (!three)
        {
            // A zigzag across the column: even places in front, odd ones behind in the gaps.
            // The outer singers keep their arms inside the column.
            var pitch = MathF.Min(160, 800f / Math.Max(1, n - 1));
            for (var r = rows.Length - 1; r >= 0; r--)
                for (var i = r; i < n; i += 2)
                    places.Add((new Vector2((i - (n - 1) / 2f) * pitch, front + r * rise), r));
        }
        else
        {
            // Each row stands in the gaps of the one in front of it, so a singer has the one two rows behind
            // right above, clear of its drop area.
            const float pitch = 270;
            float[] centred = [0, -pitch, pitch], sides = [-pitch / 2, pitch / 2, -1.5f * pitch, 1.5f * pitch];
            for (var r = rows.Length - 1; r >= 0; r--)
            {
                var count = rows[r];
                var xs = (r + rows[0]) % 2 == 1 ? centred : sides;
                foreach (var x in xs.Take(count).OrderBy(x => x)) places.Add((new Vector2(x, front + r * rise), r));
            }
        }
        return places.ToArray();
    }

    /// <summary>
    /// Tells the stage's fit where every part of the show goes in a portrait window: the slots (grown to
    /// <see cref="BoxHeight"/>), their drop areas, spots, the floor, the riser and the props.
    /// </summary>
    /// <param name="pictureHeight">The singer's picture height in a slot as built.</param>
    /// <param name="figureScale">Pictures whose figures fill more of them stand that much smaller.</param>
    internal static void Register(StageFit fit, SceneObject stage, SceneObject slotsParent, float pictureHeight, float figureScale = 1)
    {
        var n = slotsParent.Children.Count;
        var places = Places(n);
        var box = BoxHeight(n) * figureScale;
        var k = box / MathF.Max(1, pictureHeight);
        fit.rowPicture = pictureHeight;
        fit.columnPicture = box;
        var front = places.Min(p => p.Feet.Y);
        var top = places.Max(p => p.Feet.Y) + box;
        // From the floor's lower edge to the top of the back row's figures.
        (fit.columnBottom, fit.columnTop) = (front - 90, places.Max(p => p.Feet.Y) + box * FigureTop);
        // The container spans the singers, so what lies over it is what lies over them.
        var slotsRect = slotsParent.Rect;
        fit.portrait.Add(new StageFit.Look(slotsRect, new Vector2(slotsRect.AnchoredPosition.X, (front + top) / 2), new Vector2(1080, top - front), 1));
        var xs = places.Select(p => p.Feet.X).ToArray();
        for (var i = 0; i < n; i++)
        {
            var slot = slotsParent.Children[i];
            var (feet, _) = places[i];
            var step = xs.Where((x, j) => j != i && MathF.Abs(x - feet.X) > 1).Select(x => MathF.Abs(x - feet.X)).DefaultIfEmpty(270).Min();
            // The slot's rectangle is its singer's picture, no wider than its row leaves it.
            fit.portrait.Add(new StageFit.Look(slot.Rect, new Vector2(feet.X, feet.Y - front), new Vector2(MathF.Min(2 * step - 30, 2 * (538 - MathF.Abs(feet.X))) / k, pictureHeight), k));
            if (slot.FindChild("Empty") is { } empty)
                fit.portrait.Add(new StageFit.Look(empty.Rect, empty.Rect.AnchoredPosition, empty.Rect.SizeDelta, empty.Rect.LocalScale.X * EmptyShare));
            if (slot.GetComponent<BoxCollider>() is { } trigger)
            {
                // Each place takes the drops over its own stretch of the column, and up to the feet of anyone
                // standing right behind it, so two slots never both hold an icon.
                var width = step - 4;
                const float below = 20;
                // The one behind takes its drops from a little below its feet, so this place stops short of them.
                var above = places.Where((p, j) => j != i && MathF.Abs(p.Feet.X - feet.X) <= 1 && p.Feet.Y > feet.Y).Select(p => p.Feet.Y - feet.Y - below);
                var reach = MathF.Min(box * FigureTop, above.DefaultIfEmpty(float.MaxValue).Min());
                var centre = (reach - below) / 2;
                fit.portraitTriggers.Add(new StageFit.Trigger(trigger, new Vector2(width, reach + below) / k, new Vector2(0, centre / k - pictureHeight / 2)));
            }
            if (stage.FindChild($"Spot {i + 1}") is { } spot)
                fit.portrait.Add(new StageFit.Look(spot.Rect, feet + new Vector2(0, 6), new Vector2(box * 0.62f, 46), 1));
        }

        // The front row on the floor, the rows behind on the riser; the props flank the riser.
        var floorY = front - 30;
        var backFeet = places.Where(p => p.Row > 0).Select(p => p.Feet.Y).DefaultIfEmpty(front).Max();
        var firstBack = places.Where(p => p.Row > 0).Select(p => p.Feet.Y).DefaultIfEmpty(front).Min();
        var backWidth = places.Where(p => p.Row > 0).Select(p => MathF.Abs(p.Feet.X)).DefaultIfEmpty(0).Max() * 2 + box * 0.7f;
        foreach (var (name, pos, size) in new (string, Vector2, Vector2?)[]
                 {
                     ("Floor", new(0, floorY), null), ("FloorShadow", new(0, floorY), null),
                     ("Floor Back", new(0, (firstBack + backFeet) / 2 - 30), new Vector2(MathF.Min(1000, backWidth), 120 + backFeet - firstBack)),
                 })
            if (stage.FindChild(name) is { } o) fit.portrait.Add(new StageFit.Look(o.Rect, pos, size ?? o.Rect.SizeDelta, 1, Active: true));
        foreach (var side in new[] { -1, 1 })
            if (stage.FindChild(side < 0 ? "Prop Left" : "Prop Right") is { } prop)
                fit.portrait.Add(new StageFit.Look(prop.Rect, new Vector2(side * 450, backFeet - 10 + prop.Rect.SizeDelta.Y / 2), prop.Rect.SizeDelta, 1));
    }
}
