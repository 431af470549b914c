/*
 * Checks that StillPicture notices changes that would show on screen and ignores those that would
 * not. Board builds a small canvas, and its Same method runs one frame, compares the draw list
 * with the remembered picture and remembers the new one when they differ. The theory first settles
 * the picture and tries changes too small to see, then applies one named change, which must be
 * drawn once and then count as still.
 */
using Loopstage.Tests;
using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Engine.Tests;

public class StillPictureTests : EngineTest
{
    private sealed class Board
    {
        public readonly HeadlessHost Host = new(60);
        public readonly StillPicture Still = new();
        public readonly Image Singer, Back;
        public readonly Text Label;
        public readonly CanvasGroup Group;
        public readonly Sprite Other;
        public Vector2 Screen = new(540, 960);

        public Board()
        {
            EngineTest.ResetEngine();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Singer's sprite and Other are the left and right halves of this one texture, so an
            // animation step changes only the region drawn, not the texture.
            var tex = new Texture2D(8, 8, "strip");
            Back = new SceneObject("Back", canvas).AddComponent<Image>();
            Back.Sprite = new Sprite(new Texture2D(4, 4, "back"));
            Back.Material = new Material(ShaderKind.Twirl);
            var group = new SceneObject("Group", canvas);
            Group = group.AddComponent<CanvasGroup>();
            Singer = new SceneObject("Singer", group).AddComponent<Image>();
            Singer.Rect.SizeDelta = new Vector2(100, 100);
            Singer.Sprite = new Sprite(tex, 0, 0, 4, 8);
            Other = new Sprite(tex, 4, 0, 4, 8);
            Label = new SceneObject("Label", canvas).AddComponent<Text>();
            Label.Content = "REC 1";
        }

        // As the window host does: a frame that differs from the picture on screen is drawn and becomes it.
        public bool Same()
        {
            Host.Frame();
            GameEngine.Ui.BuildDrawList();
            if (Still.SameAsDrawn(GameEngine.Ui, Screen)) return true;
            // Only a drawn picture is remembered. Remembering each frame would compare a slow
            // drift with the frame just before and miss it.
            Still.Remember(GameEngine.Ui, Screen);
            return false;
        }
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test; a name without its own arm falls to the
    /// last one and resizes the window.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "moved a pixel", "drifted a pixel", "next animation frame", "pixels painted", "faded", "text", "shader parameter", "hidden", "window resized",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyVisibleChangeIsDrawnAndAStillFrameIsNot(string change)
    {
        var b = new Board();
        Assert.False(b.Same());
        Assert.True(b.Same());
        // Setting what is already there changes nothing on screen.
        b.Back.Material!.SetFloat("_TwirlStrength", 0);
        // The first set of this parameter counts as a change even with 0; only the repeat below
        // leaves the picture as it was.
        Assert.False(b.Same());
        b.Back.Material.SetFloat("_TwirlStrength", 0);
        b.Label.Content = "REC " + 1;
        // A colour change below what 8 bits a channel can show.
        b.Singer.Color = new Color(1, 1, 1, 0.9999f);
        // 0.9999 of 255 is 254.97, which rounds to 255.
        Assert.True(b.Same());

        Action act = change switch
        {
            // 540 pixels wide: two canvas units a window pixel.
            "moved a pixel" => () => b.Singer.Rect.AnchoredPosition += new Vector2(0, 2),
            // A slow drift stays put on screen until it has moved half a pixel from where it was drawn.
            "drifted a pixel" => () =>
            {
                // Each step is 0.2 of a window pixel: 0.2 and 0.4 stay below half a pixel, and the
                // third reaches 0.6.
                for (var i = 0; i < 2; i++)
                {
                    b.Singer.Rect.AnchoredPosition += new Vector2(0.4f, 0);
                    Assert.True(b.Same());
                }
                b.Singer.Rect.AnchoredPosition += new Vector2(0.4f, 0);
            }
            ,
            "next animation frame" => () => b.Singer.Sprite = b.Other,
            "pixels painted" => () => b.Singer.Sprite!.Texture.Apply(),
            "faded" => () => b.Group.Alpha = 0.5f,
            "text" => () => b.Label.Content = "REC 2",
            "shader parameter" => () => b.Back.Material!.SetFloat("_TwirlStrength", 0.4f),
            "hidden" => () => b.Singer.SceneObject.SetActive(false),
            _ => () => b.Screen = new Vector2(720, 1280),
        };
        act();
        Assert.False(b.Same());
        Assert.True(b.Same());
    }
}
