using System.Numerics;
using Loopstage.Content.Localization;
using Loopstage.Content.Play;
using Loopstage.Content.Styles;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Localization;
using Loopstage.Engine.Logging;
using Loopstage.Game.Modes;
using Loopstage.Game.Stage;
using static Loopstage.Content.Scenes.SceneKit;

namespace Loopstage.Content.Scenes;

/// <summary>
/// Mix codes in the scenes: the stage's keys, mutes and solos, its "Copy mix code" button and the player of a
/// code; the start scene's "Play a mix code" and what opens a code's mode.
/// </summary>
public static class MixCodes
{
    public const string CopyButtonName = "CopyMixCodeButton";
    public const string PlayButtonName = "PlayMixCodeButton";

    /// <summary>Adds the mix parts to a built stage.</summary>
    public static void AddToStage(SceneObject root, SceneObject frame)
    {
        root.AddComponent<StageMix>();
        root.AddComponent<StageKeys>();
        var copy = Localize(PlayOverlays.Pill(frame, CopyButtonName, "Copy mix code", new Vector2(0, -886), Color.FromHex("#5B7CFF"), 330, 76), UiTexts.StageTable, "CopyMixCode");
        copy.OnClick.AddSceneListener(() => StageMix.Instance?.CopyCode());
        var status = Label(frame, "MixPlayerStatus", "", new Vector2(0, 740), new Vector2(700, 50), 32, Color.FromHex("#FFE36E"));
        status.SceneObject.SetActive(false);
        var player = root.AddComponent<MixPlayer>();
        player.status = status;
    }

    /// <summary>The custom stage's keys, mutes and solos, its "Copy mix code" and the player of a custom code.</summary>
    public static void AddToCustomStage(SceneObject root, SceneObject frame, SceneObject copyParent, Vector2 copyAt)
    {
        root.AddComponent<StageMix>();
        root.AddComponent<StageKeys>();
        var copy = Localize(PlayOverlays.Pill(copyParent, CopyButtonName, "Copy mix code", copyAt, Color.FromHex("#5B7CFF"), 330, 76), UiTexts.StageTable, "CopyMixCode");
        copy.OnClick.AddSceneListener(() => StageMix.Instance?.CopyCode());
        var status = Label(frame, "MixPlayerStatus", "", new Vector2(0, 740), new Vector2(700, 50), 32, Color.FromHex("#FFE36E"));
        status.SceneObject.SetActive(false);
        root.AddComponent<Loopstage.Game.Custom.CustomMixPlayer>().status = status;
    }

    /// <summary>Whether a stage code's mode index is a stage of this game (the custom stage has codes of its own).</summary>
    public static bool ModeKnown(int index) => ModeKey(index) is { } key && ModeStyles.StyleOf(key) != null;

    /// <summary>The mode id of a scene index, or null.</summary>
    public static string? ModeKey(int index)
    {
        if (index == GlobalDefine.ModeSceneMapping.GetValueOrDefault(GlobalDefine.CustomModeId, -1)) return null;
        foreach (var (key, i) in GlobalDefine.ModeSceneMapping) if (i == index) return key;
        return null;
    }

    /// <summary>Whether the mode's stage has the singer (its tray, or the dark character it gets).</summary>
    public static bool SingerKnown(int index, int singer)
    {
        if (ModeKey(index) is not { } key || ModeStyles.StyleOf(key) is not { } type) return false;
        var style = StyleTable.Of(type);
        return singer >= 1 && (style.IconIds.Contains(singer) || style.DarkCharacterId == singer);
    }

    public static MixCode? Decode(string? text, out string? error) => MixCode.Decode(text, ModeKnown, SingerKnown, out error);

    /// <summary>A code as typed, or the path of a saved take whose file carries one.</summary>
    public static string? CodeFrom(string? text)
    {
        var t = text?.Trim().Trim('"');
        if (string.IsNullOrEmpty(t)) return t;
        if (t.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && File.Exists(t)) return WavWriter.ReadComment(t) ?? "";
        return t;
    }

    /// <summary>Opens the custom stage for a custom code: on a band holding its characters, the player's picks left as they are.</summary>
    public static bool OpenCustom(MixCode code)
    {
        Log.Info("Mix code for the custom stage: opening it.");
        MixPlayer.Pending = code;
        if (Loading.Instance != null) Loading.Instance.ShowLoading(code.Mode, 0, 1, 0.7f);
        else GameEngine.Scenes.Load(code.Mode);
        return true;
    }

    /// <summary>Adds "Play a mix code" to the start scene.</summary>
    public static void AddToStart(SceneObject frame, ModeManager menu)
    {
        var launcher = frame.AddComponent<MixCodeLauncher>();
        launcher.menu = menu;
        // In the top bar, between the language button and the community button.
        var play = Localize(PlayOverlays.Pill(frame, PlayButtonName, "Play a mix code", new Vector2(176, 884), Color.FromHex("#5B7CFF"), 340, 84), UiTexts.StageTable, "PlayMixCode");
        play.OnClick.AddSceneListener(launcher.PlayFromClipboard);
    }
}

/// <summary>
/// Opens a mix code's mode as a tap on its card would (a pack not on this machine is fetched first, with its
/// ring) and hands the code to the stage. A code that cannot be played gets one notice and opens nothing.
/// </summary>
/// <summary>Why a mix code was refused, as the player reads it; the log keeps the English.</summary>
public static class MixCodeErrors
{
    public static readonly PlayerTextPatterns Patterns = new(UiTexts.StageTable,
        ("CodeEmpty", "There is no mix code to play."),
        ("CodeNotACode", "That is not a mix code: a mix code is letters and digits only, under 100 of them."),
        ("CodeTooShort", "This mix code is too short: part of it is missing."),
        ("CodeMistyped", "This mix code is mistyped: its check character does not match."),
        ("CodeVersion", "This mix code is version {0}; this game plays version {1} codes."),
        ("CodeUnknownMode", "This mix code is for a mode this game does not have (mode {0})."),
        ("CodeCutShort", "This mix code is cut short."),
        ("CodeBarsOrder", "This mix code names its bars out of order."),
        ("CodeUnknownThing", "This mix code holds something this game does not know."),
        ("CodeBarRange", "This mix code names bar {0}, outside the bars a mix can have (1 to {1})."),
        ("CodeUnknownSinger", "This mix code has singer {0}, which that mode does not have."),
        ("CodeSingerTwice", "This mix code brings singer {0} on twice."),
        ("CodeSingerEarly", "This mix code has singer {0} do something before coming on stage."));

    public static string Show(string error) => Patterns.Show(error);
}
