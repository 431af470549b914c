using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Services;

namespace Loopstage.Game.Stage;

/// <summary>A placeholder button that only says the content is coming.</summary>
public sealed class ComingSoonHandler : Component, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e)
    {
        NotificationPopup.Instance?.ShowPopupByKey("ComingSoon");
        Log.Info("ComingSoon button touched.");
    }
}
