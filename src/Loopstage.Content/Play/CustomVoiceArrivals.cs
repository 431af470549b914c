using Loopstage.Content.Scenes;
using Loopstage.Content.Sound;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Custom;

namespace Loopstage.Content.Play;

/// <summary>Hands the voices to the characters on stage as they arrive from the workers.</summary>
public sealed class CustomVoiceArrivals : Component
{
    public CustomCharacterResources? resources;
    /// <summary>On while every character on stage has its voice, so scripts and tests can wait for it.</summary>
    public SceneObject? readyMarker;
    private bool _said;

    protected override void OnDestroy() => resources?.StopVoices();

    protected override void Update()
    {
        if (resources == null) return;
        if (SoundLibrary.AllRecordingsFirst) resources.HoldForDueVoices(CustomModeAudioController.Instance);
        resources.TakeArrivedVoices();
        var ready = resources.VoicesReady;
        if (readyMarker != null && !readyMarker.IsDestroyed && readyMarker.ActiveSelf != ready) readyMarker.SetActive(ready);
        if (!ready || _said) return;
        _said = true;
        Log.Info("Custom stage: the voices on stage are in.");
    }
}
