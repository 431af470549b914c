/*
 * Builds the canvas laid over a play scene: the ad break panel, plus a content warning when the
 * stage's style is listed in WarningManager.WarnedStyles. OnSceneLoaded filters scenes by build
 * index, reads the style from the scene's GameManager and passes it to Add, which creates the
 * canvas and calls AddAdsBreak and AddWarning. Those two build the objects, then hand the pieces
 * to an AdsBreak or WarningManager component that holds them from there on.
 */
using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Scenes;
using Loopstage.Engine.Ui;
using Loopstage.Game;
using Loopstage.Game.Services;
using Loopstage.Game.Shell;
using Loopstage.Game.Stage;
using L10n = Loopstage.Engine.Localization.Localization;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>What every play scene gets on top of its stage: the ad break, and on the spooky styles the content warning.</summary>
public static class PlayOverlays
{
    public const int SortOrder = 400;

    /// <summary>
    /// Needs the scene's objects to exist already, because the style comes from its GameManager; a
    /// scene without one gets no overlay. Index 73 still passes the range check, 74 does not.
    /// </summary>
    public static void OnSceneLoaded(Scene scene)
    {
        // The start scene and the side games (74, 75) have no ad break of their own here.
        if (scene.BuildIndex == 0 || scene.BuildIndex >= 74) return;
        var gm = SceneObject.FindObjectOfType<GameManager>();
        if (gm == null) return;
        Add(gm.gameType);
    }

    public static void Add(GameType style)
    {
        // The installs come first because the labels below read their strings from the tables
        // while they are being built.
        UiTexts.Install();
        MenuTexts.Install();
        var root = new SceneObject("PlayOverlayCanvas");
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        AddAdsBreak(root);
        // IndexOf gives -1 for a style that is not listed, and 0 is a valid hit, hence the
        // comparison with zero.
        if (Array.IndexOf(WarningManager.WarnedStyles, style) >= 0) AddWarning(root);
    }

    private static string Msg(string key) => L10n.GetString(UiTexts.MessagesTable, key);

    /// <summary>
    /// The component sits on the holder, not on the panel, so it stays on an active object while
    /// the panel is switched off.
    /// </summary>
    public static AdsBreak AddAdsBreak(SceneObject parent)
    {
        var holder = new SceneObject("AdsBreak", parent);
        holder.Rect.Stretch();
        var panel = Stretch("AdBreakPanel", holder);
        Picture(panel, null, new Color(0.04f, 0.02f, 0.1f, 0.88f), raycast: true);
        var frame = Place("Frame", panel, Vector2.Zero, new Vector2(1080, 1920));
        SceneKit.Localize(Label(frame, "Title", Msg("AdBreakTitle"), new Vector2(0, 260), new Vector2(900, 110), 84, Color.FromHex("#FFE36E")), Loopstage.Content.Localization.UiTexts.MessagesTable, "AdBreakTitle");
        var spinner = Place("Spinner", frame, new Vector2(0, 40), new Vector2(200, 200));
        Picture(spinner, MenuSprites.Spinner(200));
        // Starts empty and has no table key, unlike the title; its content is left to the AdsBreak
        // component, which gets the reference.
        var message = Label(frame, "Message", "", new Vector2(0, -200), new Vector2(900, 220), 50, bold: false);
        var ab = holder.AddComponent<AdsBreak>();
        ab.adsBreak = panel;
        ab.loadingImage = spinner;
        ab.messageText = message;
        panel.SetActive(false);
        return ab;
    }

    public static WarningManager AddWarning(SceneObject parent)
    {
        var holder = new SceneObject("WarningManager", parent);
        holder.Rect.Stretch();
        var warning = Stretch("Warning", holder);
        var group = warning.AddComponent<CanvasGroup>();
        Picture(warning, ShapeSprites.Gradient(8, 256, Color.FromHex("#2A0A12"), Color.FromHex("#050208")), raycast: true);
        var frame = Place("Frame", warning, Vector2.Zero, new Vector2(1080, 1920));
        SceneKit.Localize(Label(frame, "Title", Msg("WarningTitle"), new Vector2(0, 300), new Vector2(960, 130), 88, Color.FromHex("#FF5A5A")), Loopstage.Content.Localization.UiTexts.MessagesTable, "WarningTitle");
        SceneKit.Localize(Label(frame, "Message", Msg("WarningMessage"), new Vector2(0, 100), new Vector2(900, 240), 52, bold: false), Loopstage.Content.Localization.UiTexts.MessagesTable, "WarningMessage");
        // Localize returns the button it was given and puts the key on the caption, the first Text
        // among the button's children.
        var back = SceneKit.Localize(Pill(frame, "BackButton", Msg("Back"), new Vector2(-220, -220), Color.FromHex("#4A4466")), Loopstage.Content.Localization.UiTexts.MessagesTable, "Back");
        var go = SceneKit.Localize(Pill(frame, "ContinueButton", Msg("Continue"), new Vector2(220, -220), Color.FromHex("#FF4F8B")), Loopstage.Content.Localization.UiTexts.MessagesTable, "Continue");
        var wm = holder.AddComponent<WarningManager>();
        wm.warningCanvas = group;
        wm.backButton = back;
        wm.continueButton = go;
        return wm;
    }

    /// <summary>
    /// With the default size the radius is 70, half the height, which gives round ends; the caption
    /// gets a 340 by 110 box and a font size of 56.
    /// </summary>
    internal static Button Pill(SceneObject parent, string name, string caption, Vector2 pos, Color color, float width = 380, float height = 140)
    {
        var o = Place(name, parent, pos, new Vector2(width, height));
        var img = Picture(o, ShapeSprites.Badge((int)width, (int)height, (int)(height / 2)), color, raycast: true);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        Label(o, "Caption", caption, Vector2.Zero, new Vector2(width - 40, height - 30), height * 0.4f);
        return b;
    }
}
