using Loopstage.Content.Art;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Play;

/// <summary>
/// Sits on a tray icon: pressing it starts painting the singer's strip on a worker thread, so the strip is
/// usually in by the time the icon is dropped on a slot (the drop waits for the same paint otherwise).
/// </summary>
public sealed class StripPrefetch : Component, IPointerDownHandler
{
    public StyleArt? art;
    public int id;
    /// <summary>On the dark tray: the black strip is wanted as well.</summary>
    public bool dark;

    public void OnPointerDown(PointerEventData e)
    {
        var a = art;
        if (a == null || !a.DefaultStrips.ContainsKey(id)) return;
        var wantsBlack = dark && !a.DarkStrips.IsPainted(id);
        if (a.DefaultStrips.IsPainted(id) && !wantsBlack) return;
        var strip = id;
        _ = Task.Run(() =>
        {
            _ = a.DefaultStrips[strip];
            if (wantsBlack) _ = a.DarkStrips[strip];
        });
    }
}
