using Loopstage.Content.Art;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Game.Modes;

namespace Loopstage.App;

/// <summary>What the desktop house ads promote: our own modes, each with its card picture; their Play button opens the mode.</summary>
public static class HouseAds
{
    private static readonly (string Mode, string Title)[] Promoted =
    [
        ("Korvel", "KORVEL: seven singers, one song"),
        ("KorvelNight", "KORVEL NIGHT: the late show"),
        ("Tamber", "TAMBER: a new crew"),
        ("DovrinRemix", "DOVRIN REMIX: go dark on the beat"),
        ("Nivva", "NIVVA: mix it your way"),
    ];

    /// <summary>Paints the cards off the main thread so the first ad does not stall a frame.</summary>
    public static void Prewarm() =>
        Task.Run(() => { foreach (var (mode, _) in Promoted) UiSkin.ModeCard(StartScene.CardStyleOf(mode), (int)StartScene.CardWidth, (int)StartScene.CardHeight); });

    /// <summary>The promoted mode of ad number <paramref name="index"/>: a mode this build can open.</summary>
    public static string ModeFor(int index)
    {
        for (var k = 0; k < Promoted.Length; k++)
        {
            var mode = Promoted[(index + k) % Promoted.Length].Mode;
            if (CanOpen(mode)) return mode;
        }
        return GlobalDefine.DefaultModes[0];
    }

    private static bool CanOpen(string mode)
    {
        if (!GlobalDefine.ModeSceneMapping.TryGetValue(mode, out var scene)) return false;
        // Pack modes open through the menu, which fetches them first; built-in ones need their scene in the build.
        return !GlobalDefine.PreDownloadedModes.Contains(mode) || GameEngine.Scenes.Has(scene);
    }

    public static (string Title, Texture2D Card) For(int index)
    {
        var mode = ModeFor(index);
        var title = Promoted.FirstOrDefault(p => p.Mode == mode).Title ?? mode;
        return (title, UiSkin.ModeCard(StartScene.CardStyleOf(mode), (int)StartScene.CardWidth, (int)StartScene.CardHeight).Texture);
    }

    /// <summary>The ad's Play button: the menu opens the mode (fetching or unlocking it as a tap would); elsewhere the loading screen does.</summary>
    public static void Play(int index)
    {
        var mode = ModeFor(index);
        if (ModeManager.Instance is { IsDestroyed: false } menu && menu.modes.ContainsKey(mode))
        {
            menu.OnModeButtonClicked(mode);
            return;
        }
        var scene = GlobalDefine.ModeSceneMapping[mode];
        // A pack mode needs the menu to fetch it: go there.
        if (!GameEngine.Scenes.Has(scene)) scene = 0;
        if (Loading.Instance is { IsDestroyed: false } loading) loading.ShowLoading(scene, 0, 1, 1);
        else GameEngine.Scenes.LoadAsync(scene);
    }
}
