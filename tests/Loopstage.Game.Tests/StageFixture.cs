using Loopstage.Content;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Stage;

namespace Loopstage.Game.Tests;

/// <summary>Opens the KORVEL stage on the headless host at 60 fps and names its parts as a player sees them.</summary>
internal sealed class StageFixture
{
    public readonly HeadlessHost Host = new(60);
    public readonly List<(LogLevel Level, string Text)> Logs = new();
    public long SamplesRendered;

    public StageFixture(bool open = true)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        Log.Listener += (l, t) => { lock (Logs) Logs.Add((l, t)); };
        PreferenceStoreInMemory();
        // The start scene's services start-up needs a plug-in that answers, or its retry dialog covers the menu.
        Services.FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
        Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
        GameContent.Install();
        // An ad break pauses the mix; long runs of the clock would meet one every minute.
        Modes.GlobalDefine.RemoteAdInterval = 1_000_000;
        Host.AudioSink = s => SamplesRendered += s.Length / 2;
        if (open) GameEngine.Scenes.LoadNow(1);
    }

    private static void PreferenceStoreInMemory() => Engine.Store.PreferenceStore.OpenInMemory();

    public LoopAudioController Clock => SceneObject.FindObjectOfType<LoopAudioController>()!;
    public GameManager Manager => SceneObject.FindObjectOfType<GameManager>()!;
    public SceneObject SlotObject(int n) => HeadlessHost.Find($"Slots/Slot {n}")!;
    public Character Slot(int n) => SlotObject(n).GetComponent<Character>()!;
    public SceneObject Icon(int id) => HeadlessHost.Find($"Tray/{id}")!;
    public SceneObject CharacterIn(int slot, int id) => Slot(slot).characters[id]!;
    public SceneObject Empty(int slot) => Slot(slot).characters[0]!;
    public AudioSource Voice(int slot, int id) => CharacterIn(slot, id).GetComponent<AudioSource>()!;

    /// <summary>Frames so far expressed in mixer samples: where the next frame's commands take effect.</summary>
    public long NextCommandSample => SamplesRendered;

    public void DragIconToSlot(int id, int slot) => Host.Drag(Icon(id), SlotObject(slot));

    public void Tap(SceneObject o) => Host.Tap(o);

    /// <summary>Steps frame by frame until the clock starts a bar; returns the frames taken.</summary>
    public int StepToBarStart(double maxSeconds = 10)
    {
        var bars = Clock.BarCount;
        var frames = 0;
        while (Clock.BarCount == bars)
        {
            Host.Frame();
            frames++;
            if (frames > maxSeconds * 60) throw new TimeoutException("No bar start.");
        }
        return frames;
    }

    public bool Interactable(SceneObject icon) => icon.GetComponent<Button>()!.Interactable;
}
