using Loopstage.Content.Art;
using Loopstage.Engine.Gfx;

namespace Loopstage.App;

/// <summary>What the desktop house ads promote: our own modes, each with its card picture.</summary>
public static class HouseAds
{
    private static readonly (string Style, string Title)[] Promoted =
    [
        ("KORVEL", "KORVEL: seven singers, one song"),
        ("TAMBER", "TAMBER is coming: a new crew"),
        ("DOVRIN", "DOVRIN: go dark on the beat"),
        ("NIVVA", "NIVVA: mix it your way"),
    ];

    /// <summary>Paints the cards off the main thread so the first ad does not stall a frame.</summary>
    public static void Prewarm() =>
        Task.Run(() => { foreach (var (style, _) in Promoted) UiSkin.ModeCard(style); });

    public static (string Title, Texture2D Card) For(int index)
    {
        var (style, title) = Promoted[index % Promoted.Length];
        return (title, UiSkin.ModeCard(style).Texture);
    }
}
