/*
 * Gives the app tests a tiny game and a way to run it: TestGame registers a menu and a stage, and
 * AppRun starts the launcher inside the test's process, keeping its output and data folder for
 * checks. Engine state is static, so AppRun resets it on creation and again on disposal; one run
 * must finish before another AppRun is made. Run installs the small scenes, while RunWith takes
 * another installer, or null for the game's own content.
 */
using System.Numerics;
using Loopstage.App;
using Loopstage.Engine;
using Loopstage.Engine.Audio;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;

namespace Loopstage.App.Tests;

/// <summary>A two-scene game small enough to reason about: a menu at build index 0 and a stage at 1.</summary>
public static class TestGame
{
    public const float ToneLevel = 0.25f;

    public static void Install()
    {
        GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ => BuildStart());
        GameEngine.Scenes.Register(1, "Stage", "Scenes/Stage", _ => BuildStage());
    }

    private static SceneObject Canvas(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>();
        return root;
    }

    /// <summary>
    /// With the anchor at zero, centre is a plain offset from the parent's corner, so the builders
    /// can give positions directly in canvas units.
    /// </summary>
    private static SceneObject Box(string name, SceneObject parent, Vector2 centre, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SetAnchor(Vector2.Zero);
        o.Rect.AnchoredPosition = centre;
        o.Rect.SizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    private static Text Label(SceneObject parent, string text)
    {
        var o = new SceneObject("Label", parent);
        o.Rect.Stretch();
        var t = o.AddComponent<Text>();
        t.Content = text;
        return t;
    }

    private static Button ButtonAt(string name, SceneObject parent, Vector2 centre, string caption)
    {
        var o = Box(name, parent, centre, new Vector2(300, 120));
        Label(o, caption);
        return o.AddComponent<Button>();
    }

    private static void BuildStart()
    {
        var canvas = Canvas("Canvas");
        var menu = new SceneObject("Menu", canvas);
        menu.Rect.Stretch();
        var status = Label(Box("Status", menu, new Vector2(540, 1700), new Vector2(600, 100)), "Ready");
        var panel = Box("Panel", canvas, new Vector2(540, 400), new Vector2(600, 200));
        panel.SetActive(false);
        ButtonAt("Play", menu, new Vector2(540, 1200), "Play").OnClick.AddSceneListener(() =>
        {
            status.Content = "Pressed";
            panel.SetActive(true);
        });
        ButtonAt("Open", menu, new Vector2(540, 1000), "Open").OnClick.AddSceneListener(() => GameEngine.Scenes.Load(1));

        // Many rows with the same names; the first few are hidden, so "Pick" means row 5's button.
        var list = new SceneObject("List", canvas);
        list.Rect.Stretch();
        for (var i = 0; i < 24; i++)
        {
            var row = new SceneObject($"Row {i}", list);
            row.Rect.Stretch();
            // A for loop's variable is shared by the closures made in it; without this copy each
            // button would report 24, the value after the loop.
            var n = i;
            Box("Pick", row, new Vector2(50 + 42 * i, 1500), new Vector2(40, 40))
                .AddComponent<Button>().OnClick.AddSceneListener(() => status.Content = $"Picked {n}");
            if (i < 5) row.SetActive(false);
        }

        var icon = Box("Icon", menu, new Vector2(200, 300), new Vector2(100, 100));
        icon.AddComponent<Dragger>();
        icon.AddComponent<BoxCollider>();
        // Dragging the icon here makes the two colliders meet, and the slot's label turns from
        // Empty to Filled.
        var slot = Box("Slot", menu, new Vector2(880, 700), new Vector2(160, 160));
        slot.AddComponent<BoxCollider>();
        slot.AddComponent<Slot>().Shown = Label(slot, "Empty");
    }

    private static void BuildStage()
    {
        var canvas = Canvas("Canvas");
        Label(Box("Title", canvas, new Vector2(540, 1700), new Vector2(600, 100)), "Stage");
        var voice = canvas.AddComponent<AudioSource>();
        // A tenth of a second of frames, two samples each. One constant level throughout means the
        // loop's end meets its start without a step.
        var tone = new float[AudioClip.SampleRate / 10 * 2];
        Array.Fill(tone, ToneLevel);
        voice.Clip = new AudioClip("tone", tone);
        voice.Loop = true;
        voice.PlayOnAwake = true;
    }

    /// <summary>Follows the pointer while held.</summary>
    private sealed class Dragger : Component, IPointerDownHandler, IDragHandler
    {
        public void OnPointerDown(PointerEventData e) { }
        public void OnDrag(PointerEventData e) => Rect.Position += e.Delta;
    }

    private sealed class Slot : Component, ITriggerHandler
    {
        /// <summary>
        /// Assigned after AddComponent has returned, hence the null check. Leaving does nothing, so
        /// the label stays Filled once a collider has entered.
        /// </summary>
        public Text? Shown;
        public void OnTriggerEnter(BoxCollider other) { if (Shown != null) Shown.Content = "Filled"; }
        public void OnTriggerExit(BoxCollider other) { }
    }
}

/// <summary>Runs the program in this process with its own data folder and captured output.</summary>
public sealed class AppRun : IDisposable
{
    /// <summary>
    /// False when the folder belongs to an earlier run. Variables declared with using are disposed
    /// in reverse order, so the owner, declared first, deletes the folder last.
    /// </summary>
    private readonly bool _ownsDir = true;

    public AppRun()
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        DataDir = Directory.CreateTempSubdirectory("loopstage-app-").FullName;
    }

    /// <summary>A later run of the game on the same data folder (the first run removes it).</summary>
    public AppRun(string dataDir)
    {
        EngineTest.ResetEngine();
        Log.WriteToConsole = false;
        DataDir = dataDir;
        _ownsDir = false;
    }

    public string DataDir { get; }
    public string Out { get; private set; } = "";
    public string Err { get; private set; } = "";

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why Script spells out the full
    /// name.
    /// </summary>
    public string File(string name) => Path.Combine(DataDir, name);

    public string Script(string text)
    {
        // There is one fixed name per data folder: a further script overwrites the last, also from
        // another AppRun on that folder, so write it after the earlier run has ended.
        var path = File("test.script");
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public int Run(params string[] args) => RunWith(TestGame.Install, args);

    /// <summary>Runs with the given scenes; null runs the game's own content.</summary>
    public int RunWith(Action? installContent, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var all = new List<string>(args) { "--data-dir", DataDir };
        var code = Launcher.Run(all, stdout, stderr, installContent);
        // Filled once the launcher returns; if it throws, both properties keep what they held
        // before.
        Out = stdout.ToString();
        Err = stderr.ToString();
        return code;
    }

    public void Dispose()
    {
        EngineTest.ResetEngine();
        if (!_ownsDir) return;
        // An IOException, such as for a file still in use, leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
