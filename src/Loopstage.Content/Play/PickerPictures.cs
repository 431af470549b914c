using System.Numerics;
using Loopstage.Content.Art;
using Loopstage.Content.Styles;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Ui;
using Loopstage.Game.Custom;
using Loopstage.Content.Scenes;

namespace Loopstage.Content.Play;

/// <summary>Paints the picker's pictures group by group on workers and shows each group when it is ready.</summary>
public sealed class PickerPictures : Component
{
    public Image?[] images = Array.Empty<Image?>();
    public CharacterSelectionUI? ui;
    private Task<StylePictures>?[]? _jobs;
    private bool[] _shown = Array.Empty<bool>();

    protected override void Start()
    {
        _jobs = new Task<StylePictures>?[CustomGroups.Count];
        _shown = new bool[CustomGroups.Count];
        for (var g = 0; g < CustomGroups.Count; g++) _jobs[g] = IconsOf(StyleTable.Of(CustomGroups.Styles[g]).Name);
    }

    // The icons stay for the process (about 30 MB for the 23 styles): the picker opens again without painting.
    private static readonly Dictionary<string, Task<StylePictures>> IconJobs = new();
    private static readonly SemaphoreSlim Gate = new(Math.Max(1, Environment.ProcessorCount / 2));

    /// <summary>A style's picker icons, painted on a worker (a few styles at a time, so the menu keeps its frames) the first time.</summary>
    public static Task<StylePictures> IconsOf(string styleKey)
    {
        lock (IconJobs)
        {
            if (IconJobs.TryGetValue(styleKey, out var job) && !job.IsFaulted) return job;
            var ids = StyleTable.Find(styleKey)!.IconIds.ToArray();
            return IconJobs[styleKey] = Task.Run(async () =>
            {
                await Gate.WaitAsync().ConfigureAwait(false);
                try { return ArtLibrary.GetPictures(styleKey, Array.Empty<int>(), ids); }
                finally { Gate.Release(); }
            });
        }
    }

    /// <summary>A style's picker icons when they are painted already; null otherwise (nothing is started).</summary>
    public static StylePictures? PaintedIconsOf(string styleKey)
    {
        lock (IconJobs) return IconJobs.TryGetValue(styleKey, out var job) && job.IsCompletedSuccessfully ? job.Result : null;
    }

    public bool AllShown => _shown.Length > 0 && _shown.All(s => s);

    protected override void Update()
    {
        if (_jobs == null) return;
        for (var g = 0; g < _jobs.Length; g++)
        {
            if (_shown[g] || _jobs[g] is not { IsCompleted: true } job) continue;
            _shown[g] = true;
            if (!job.IsCompletedSuccessfully) continue;
            var pics = job.Result;
            for (var j = 0; j < CustomGroups.CharactersPerPhase[g]; j++)
            {
                var id = CustomGroups.IdOf(g, j);
                var (_, iconId, second) = CustomPickerPanel.CharacterOf(g, j);
                if (!pics.Icons.TryGetValue(iconId, out var sprite)) continue;
                var img = images[id];
                if (img != null) { img.Sprite = sprite; if (second) img.Rect.LocalScale = new Vector2(-1, 1); }
                if (ui == null) continue;
                if (ui.SelectedIcons.TryGetValue(id, out var sel) && sel.GetComponent<Image>() is { } si) { si.Sprite = sprite; if (second) si.Rect.LocalScale = new Vector2(-1, 1); }
                foreach (var c in ui.selectedCharactersData?.selectedCharacters ?? new())
                    if (c.characterId == id) c.characterImage = sprite;
            }
        }
    }
}
