using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>
/// The start scene: title, a singing mascot and a Play button that opens the first stage through the
/// loading overlay. It also creates the objects that outlive scenes (click player, loading overlay).
/// </summary>
public static class StartScene
{
    public const int StageIndex = 1;

    public static void Build(Scene scene)
    {
        _ = scene;
        int[] cast = { 3, 8, 13, 18 };
        var art = ArtLibrary.GetPictures(ArtLibrary.KeyOf(GameType.KORVEL), cast, new[] { 16 });

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Picture(Stretch("Background", canvas), ShapeSprites.Gradient(8, 256, Color.FromHex("#3A1C71"), Color.FromHex("#0F0C29")));

        var frame = Place("Frame", canvas, Vector2.Zero, new Vector2(1080, 1920));
        var glow = Place("Glow", frame, new Vector2(0, 180), new Vector2(900, 900));
        Picture(glow, ShapeSprites.Glow(256, 256), new Color(1f, 0.55f, 0.85f, 0.35f));

        Label(frame, "Title", "LOOPSTAGE", new Vector2(0, 700), new Vector2(960, 170), 140, Color.FromHex("#FFE36E"));
        Label(frame, "Subtitle", "Drag singers onto the stage. Every bar, one song.", new Vector2(0, 590),
            new Vector2(940, 60), 38, new Color(1, 1, 1, 0.85f), bold: false);

        // A row of singers on a little floor; the middle one keeps dancing.
        Picture(Place("Floor", frame, new Vector2(0, -20), new Vector2(900, 90)),
            ShapeSprites.Floor(900, 90, Color.FromHex("#7A4B2A"), Color.FromHex("#3B2212"), Color.FromHex("#FFD9A0")));
        for (var k = 0; k < cast.Length; k++)
        {
            if (!art.DefaultStrips.TryGetValue(cast[k], out var strip) || strip.Length == 0) continue;
            var x = (k - 1.5f) * 210;
            var singer = Place($"Singer {cast[k]}", frame, new Vector2(x, 20), strip[0].NativeSize, pivot: new Vector2(0.5f, 0));
            var fit = MathF.Min(1.2f, 300 / MathF.Max(1, strip[0].NativeSize.Y));
            singer.Rect.LocalScale = new Vector2(fit, fit);
            Picture(singer, strip[0]);
            var flip = singer.AddComponent<FrameAnimation>();
            flip.frames = strip.ToList();
            flip.frameRate = StageScene.StripFrameRate;
        }

        var playShadow = ShapeSprites.Rounded(560, 190, 95);
        Shadow(frame, "PlayShadow", playShadow, new Vector2(0, -420), new Vector2(560, 190), 0.5f);
        var play = Place("PlayButton", frame, new Vector2(0, -420), new Vector2(560, 190));
        Picture(play, ShapeSprites.Badge(560, 190, 95), Color.FromHex("#FF4F8B"), raycast: true);
        Label(play, "Caption", "PLAY", Vector2.Zero, new Vector2(480, 150), 96);
        play.AddComponent<Button>().OnClick.AddSceneListener(OnPlay);

        BuildClickPlayer();
        BuildLoadingOverlay(art);
        StartSceneServices.Add(canvas);
        // The first stage's pictures and voices get ready while the player is still on this screen,
        // so Play opens it without a pause (the stage waits for whatever is not finished yet).
        var first = ArtLibrary.KeyOf(GameType.KORVEL);
        Task.Run(() => { ArtLibrary.Get(first); SoundLibrary.Get(first); });
    }

    private static void OnPlay()
    {
        SoundFxController.Instance?.PlayClick();
        if (Loading.Instance != null) Loading.Instance.ShowLoading(StageIndex, 0, 1, 1);
        else GameEngine.Scenes.LoadAsync(StageIndex);
    }

    private static void BuildClickPlayer()
    {
        var o = new SceneObject("SoundFxController");
        o.AddComponent<AudioSource>();
        o.AddComponent<SoundFxController>().clip = SoundLibrary.Click;
    }

    private static void BuildLoadingOverlay(StylePictures art)
    {
        var root = new SceneObject("Loading");
        root.AddComponent<Canvas>().SortOrder = 1000;
        var loading = root.AddComponent<Loading>();

        var overlay = Stretch("Overlay", root);
        var group = overlay.AddComponent<CanvasGroup>();
        Picture(overlay, ShapeSprites.Gradient(8, 256, Color.FromHex("#1B1036"), Color.FromHex("#07060F")), raycast: true);
        var frame = Place("Frame", overlay, Vector2.Zero, new Vector2(1080, 1920));
        if (art.Icons.TryGetValue(16, out var icon))
            Picture(Place("CharacterIcon", frame, new Vector2(0, 160), new Vector2(260, 260)), icon);
        Label(frame, "LoadingText", "Loading…", new Vector2(0, -60), new Vector2(800, 80), 56);
        Picture(Place("BarBack", frame, new Vector2(0, -180), new Vector2(620, 44)), ShapeSprites.Rounded(620, 44, 22), new Color(1, 1, 1, 0.15f));
        var fill = Place("BarFill", frame, new Vector2(-300, -180), new Vector2(0, 28), pivot: new Vector2(0, 0.5f));
        Picture(fill, ShapeSprites.Rounded(600, 28, 14), Color.FromHex("#FFE36E"));

        loading.loadingCanvasGroup = group;
        loading.progressFill = fill.Rect;
        loading.progressFullWidth = 600;
    }
}
