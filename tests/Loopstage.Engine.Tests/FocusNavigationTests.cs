using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Engine.Tests;

public class FocusNavigationTests
{
    private sealed class Screen1
    {
        public readonly HeadlessHost Host = new(60);
        public readonly FocusNavigation Focus;
        public readonly List<string> Pressed = new();
        public readonly SceneObject Popup;
        public readonly ScrollRect Row;

        public Screen1()
        {
            EngineTest.ResetEngine();
            Log.WriteToConsole = false;
            Engine.Ui.Screen.Size = new Vector2(540, 960);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            ButtonAt(canvas, "TopLeft", new Vector2(200, 1700));
            ButtonAt(canvas, "TopRight", new Vector2(880, 1700));
            ButtonAt(canvas, "Bottom", new Vector2(540, 300));
            ButtonAt(canvas, "Disabled", new Vector2(540, 1700)).Interactable = false;

            // A row of ten cards, three in view.
            var view = SceneBuilder.Place("View", canvas, new Vector2(0, 1000), new Vector2(900, 300), anchor: new Vector2(0.5f, 0));
            SceneBuilder.Picture(view, null, new Color(0, 0, 0, 0), raycast: true);
            view.AddComponent<RectMask>();
            Row = view.AddComponent<ScrollRect>();
            var content = new SceneObject("Content", view);
            content.Rect.SizeDelta = new Vector2(0, 280);
            Row.Content = content.Rect;
            for (var i = 0; i < 10; i++)
            {
                var card = new SceneObject("Card " + i, content);
                card.Rect.SizeDelta = new Vector2(260, 260);
                SceneBuilder.Picture(card, null, Color.White, raycast: true);
                var n = i;
                card.AddComponent<Button>().OnClick.AddListener(() => Pressed.Add("Card " + n));
            }

            // A popup above it all, with a backdrop that takes every tap.
            var top = new SceneObject("PopupCanvas");
            top.AddComponent<Canvas>().SortOrder = 50;
            Popup = new SceneObject("Popup", top);
            Popup.Rect.Stretch();
            SceneBuilder.Picture(Popup, null, new Color(0, 0, 0, 0.5f), raycast: true);
            ButtonAt(Popup, "Yes", new Vector2(340, 900));
            ButtonAt(Popup, "No", new Vector2(740, 900));
            Popup.SetActive(false);

            Focus = new SceneObject("Shell").AddComponent<FocusNavigation>();
            Host.Frames(2);
        }

        private Button ButtonAt(SceneObject parent, string name, Vector2 at)
        {
            var o = new SceneObject(name, parent);
            o.Rect.SetAnchor(Vector2.Zero);
            o.Rect.AnchoredPosition = at;
            o.Rect.SizeDelta = new Vector2(200, 120);
            SceneBuilder.Picture(o, null, Color.White, raycast: true);
            var b = o.AddComponent<Button>();
            b.OnClick.AddListener(() => Pressed.Add(name));
            return b;
        }

        public string? Key(string name, KeyMods mods = KeyMods.None)
        {
            Input.PostKey(name, mods);
            Host.Frames(3);
            return Focus.Focused?.Name;
        }
    }

    [Fact]
    public void ArrowsAndTabMoveTheRingOverWhatATapWouldReachAndReturnPressesIt()
    {
        var s = new Screen1();
        Assert.False(s.Focus.Showing);
        // The first key shows the ring on the first button in reading order; the disabled one is skipped.
        Assert.Equal("TopLeft", s.Key("DownArrow"));
        Assert.True(s.Focus.Showing);
        Assert.Equal("TopRight", s.Key("RightArrow"));
        Assert.Equal("TopRight", s.Key("RightArrow"));   // nothing further right
        Assert.StartsWith("Card", s.Key("DownArrow"));
        Assert.Equal("Bottom", s.Key("DownArrow"));
        Assert.Equal("TopLeft", s.Key("Tab"));            // Tab wraps round in reading order
        Assert.Equal("Bottom", s.Key("Tab", KeyMods.Shift));
        s.Key("Return");
        s.Key("Space");
        Assert.Equal(["Bottom", "Bottom"], s.Pressed);

        // The ring sits round the focused button.
        var ring = GameEngine.Objects.FindByName(FocusNavigation.RingName)!;
        var (min, max) = s.Focus.Focused!.Rect.WorldBounds;
        Assert.True(ring.Children.All(e => e.Rect.WorldBounds.Min.X >= min.X - 30 && e.Rect.WorldBounds.Max.X <= max.X + 30));
    }

    [Fact]
    public void APopupOnTopKeepsTheFocusToItselfAndTheRowScrollsToTheFocusedCard()
    {
        var s = new Screen1();
        s.Popup.SetActive(true);
        s.Host.Frame();
        Assert.Equal("Yes", s.Key("Tab"));
        Assert.Equal("No", s.Key("Tab"));
        Assert.Equal("Yes", s.Key("Tab"));
        Assert.Null(FocusNavigation.Nearest(FocusNavigation.Targets(), s.Focus.Focused!, new Vector2(0, 1)));
        s.Popup.SetActive(false);
        s.Host.Frame();

        // Walking right along the row brings the cards out of view into view, and Return presses the one in focus.
        s.Key("DownArrow");
        Assert.Equal("Card 0", s.Key("DownArrow"));
        for (var i = 1; i <= 7; i++) Assert.Equal("Card " + i, s.Key("RightArrow"));
        var view = s.Row.Rect.WorldBounds;
        var card = s.Focus.Focused!.Rect.WorldBounds;
        Assert.True(card.Min.X >= view.Min.X - 1 && card.Max.X <= view.Max.X + 1, $"card {card} outside the view {view}");
        s.Key("Return");
        Assert.Equal(["Card 7"], s.Pressed);

        // The pointer in use puts the ring away.
        s.Host.Press(new Vector2(20, 20));
        s.Host.Release(new Vector2(20, 20));
        Assert.False(s.Focus.Showing);
    }

    private sealed class EscapeWatch : Component
    {
        public int Seen;
        protected override void Update() { if (Input.GetKeyDown("Escape")) Seen++; }
    }

    [Fact]
    public void APadMovesTheRingWithItsDPadOrStickRepeatsAHeldDirectionAndPressesWithA()
    {
        var s = new Screen1();
        var back = new SceneObject("Back").AddComponent<EscapeWatch>();
        var pad = new PadState(PadButtons.None);
        Gamepad.Injected = () => pad;
        string? Hold(PadState state, int frames) { pad = state; s.Host.Frames(frames); return s.Focus.Focused?.Name; }
        var none = new PadState(PadButtons.None);

        Assert.Equal("TopLeft", Hold(new(PadButtons.Down), 1));
        Hold(none, 1);
        Assert.Equal("TopRight", Hold(new(PadButtons.Right), 1));
        Hold(none, 1);
        // The stick pushed well down moves as the D-pad does; a nudge inside its dead zone does nothing.
        var card = Hold(new(PadButtons.None, 0, 0.9f), 1)!;
        Assert.StartsWith("Card", card);
        Hold(none, 1);
        Assert.Equal(card, Hold(new(PadButtons.None, 0.4f, -0.3f), 40));
        Hold(none, 1);

        // Held right: one step at once, none more for the pause, then one each repeat.
        var at = int.Parse(card.Split(' ')[1]);
        Assert.Equal($"Card {at + 1}", Hold(new(PadButtons.Right), 1));
        Assert.Equal($"Card {at + 1}", Hold(new(PadButtons.Right), 20));
        Assert.Equal($"Card {at + 2}", Hold(new(PadButtons.Right), 12));
        Assert.Equal($"Card {at + 3}", Hold(new(PadButtons.Right), 8));
        Hold(none, 1);

        // A presses what the ring is on, once per press however long it is held; B goes back as Escape does.
        Hold(new(PadButtons.A), 30);
        Hold(none, 1);
        Assert.Equal([$"Card {at + 3}"], s.Pressed);
        Hold(new(PadButtons.B), 10);
        Assert.Equal(1, back.Seen);

        // A pad taken away posts nothing, and no key is left held.
        pad = new(PadButtons.Right);
        Gamepad.Injected = () => null;
        s.Host.Frames(60);
        Assert.Equal($"Card {at + 3}", s.Focus.Focused?.Name);
    }
}
