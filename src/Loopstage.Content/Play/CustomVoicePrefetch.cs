using Loopstage.Content.Scenes;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.Content.Play;

/// <summary>Sits on a custom tray icon: pressing it starts the pick's voice, so it is usually in by the drop.</summary>
public sealed class CustomVoicePrefetch : Component, IPointerDownHandler
{
    public CustomCharacterResources? resources;
    public int id;

    public void OnPointerDown(PointerEventData e) => resources?.Prefetch(id);
}
