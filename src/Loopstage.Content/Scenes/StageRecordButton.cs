using System.Numerics;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>The record button of a stage, on a badge like Home and Replay, and the notice that names the saved take.</summary>
public static class StageRecordButton
{
    /// <summary>Paints the button's shapes ahead of <see cref="Add"/>.</summary>
    internal static void PaintAhead()
    {
        ShapeSprites.Disc(112); ShapeSprites.Badge(112, 112, 56); ShapeSprites.Disc(56); ShapeSprites.Disc(42);
        ShapeSprites.Rounded(820, 140, 40); ShapeSprites.Badge(210, 84, 42);
    }

    public static StageRecorder Add(SceneObject frame, string styleKey, Vector2 position)
    {
        // A badge like the palette button's, mirrored on the right; the state reads inside it, so nothing
        // reaches over the singers below.
        var disc = ShapeSprites.Disc(112);
        Shadow(frame, "RecordButtonShadow", disc, position, new Vector2(112, 112));
        var button = Place("RecordButton", frame, position, new Vector2(112, 112));
        Picture(button, ShapeSprites.Badge(112, 112, 56), Color.FromHex("#2B2350"), raycast: true);
        var ring = Place("RecordRing", button, new Vector2(0, 12), new Vector2(56, 56));
        Picture(ring, ShapeSprites.Disc(56), new Color(1, 1, 1, 0.9f));
        var dot = Place("RecordDot", button, new Vector2(0, 12), new Vector2(42, 42));
        var dotImage = Picture(dot, ShapeSprites.Disc(42), Color.FromHex("#FF6B7A"));
        var caption = Label(button, "RecordCaption", "REC", new Vector2(0, -30), new Vector2(100, 34), 24);

        // Beside the record button rather than over it, so the next take is one tap away.
        var notice = Place("TakeNotice", frame, new Vector2(-70, position.Y - 110), new Vector2(820, 140));
        Picture(notice, ShapeSprites.Rounded(820, 140, 40), new Color(0.08f, 0.07f, 0.16f, 0.94f), raycast: true);
        var text = Label(notice, "TakeNoticeText", "", new Vector2(-110, 0), new Vector2(560, 120), 32, Color.White, bold: false);
        var copy = Place("CopyPathButton", notice, new Vector2(285, 0), new Vector2(210, 84));
        Picture(copy, ShapeSprites.Badge(210, 84, 42), Color.FromHex("#2EC4A0"), raycast: true);
        copy.AddComponent<Button>();
        Label(copy, "Caption", "Copy path", Vector2.Zero, new Vector2(190, 60), 30);
        // A tap on the notice puts it away.
        notice.AddComponent<Button>().OnClick.AddSceneListener(() => notice.SetActive(false));

        var recorder = button.AddComponent<StageRecorder>();
        recorder.recordButton = button.AddComponent<Button>();
        recorder.recordDot = dotImage;
        recorder.captionText = caption;
        recorder.noticeObject = notice;
        recorder.noticeText = text;
        recorder.copyButton = copy.GetComponent<Button>();
        recorder.styleName = TitleCase(styleKey);
        return recorder;
    }

    /// <summary>"KORVEL" → "Korvel", "LUMBRIX_TRIPLE" → "Lumbrix Triple".</summary>
    public static string TitleCase(string key) =>
        string.Join(' ', key.Split('_', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..].ToLowerInvariant()));
}
