using System.Runtime.CompilerServices;
using Loopstage.Content.Art;
using Loopstage.Content.Sound;
using Loopstage.Engine;
using Loopstage.Engine.Gfx;
using Loopstage.Engine.Logging;

namespace Loopstage.Content.Tests;

/// <summary>What a player going from stage to stage leaves in memory: only the styles used last.</summary>
public class StyleMemoryTests : EngineTest, IDisposable
{
    public StyleMemoryTests()
    {
        Log.WriteToConsole = false;
        SoundLibrary.ClearCache();
        LooksArt.ClearCache();
    }

    public void Dispose()
    {
        SoundLibrary.ClearCache();
        LooksArt.ClearCache();
    }

    // Kept out of line so no local in the test keeps the clips alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (List<WeakReference> Clips, Task Complete) Watch(string styleKey)
    {
        var sound = SoundLibrary.Get(styleKey);
        return (sound.Voices.Values.Select(c => new WeakReference(c.Pcm)).ToList(), sound.Complete);
    }

    [Fact]
    public void AStyleLetGoIsNoLongerHeldOnceTheNextStylesFirstRecordingsAreIn()
    {
        // The first style's second recordings are still to come (or rendering) when the third style comes in.
        var (first, seconds) = Watch("KORVEL");
        SoundLibrary.Get("SELKAN");
        Assert.False(seconds.IsCompleted, "the second recordings should still be pending");
        var collections = SoundLibrary.ReleaseCollections.Count;

        SoundLibrary.Get("VOLNIK");

        Assert.Equal(new[] { "VOLNIK", "SELKAN" }, SoundLibrary.CachedStyles);
        Assert.True(SoundLibrary.ReleaseCollections.Count > collections, "letting a style go collects its memory");
        // Its waiting work gave up at once, and the library's own collection has freed its clips already.
        Assert.All(first, w => Assert.False(w.IsAlive, "a clip of the style let go is still in memory"));
    }

    /// <summary>The custom band and the side games sing no style's voices: the last stage's go as they open.</summary>
    [Theory]
    [InlineData(Scenes.StartScene.MergeSceneIndex)]
    [InlineData(Scenes.StartScene.ClickerSceneIndex)]
    [InlineData(7)]
    public void ASceneThatSingsNoStyleLetsTheStylesVoicesGo(int scene)
    {
        GameContent.Install();
        var clips = WatchSmall("A");
        Assert.Equal(["A"], SoundLibrary.CachedStyles);

        GameEngine.Scenes.LoadNow(scene);

        Assert.Empty(SoundLibrary.CachedStyles);
        Assert.All(clips, w => Assert.False(w.IsAlive, "a clip of the style let go is still in memory"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> WatchSmall(string key)
    {
        // One voice keeps this quick; the library treats it as any style.
        var sound = SoundLibrary.Get(StyleCatalog.Korvel with { Key = key, Icons = [3] });
        sound.Complete.GetAwaiter().GetResult();
        return sound.Voices.Values.Select(c => new WeakReference(c.Pcm)).ToList();
    }

    [Fact]
    public void LookPicturesKeyedByColourAreKeptOnlyForTheColoursUsedLast()
    {
        var selected = LooksArt.SelectedMark();
        var firstNote = LooksArt.Note(new Color(1, 0, 0, 1));
        Sprite lastNote = firstNote;
        for (var i = 0; i < LooksArt.KeptPictures + 20; i++)
        {
            lastNote = LooksArt.Note(new Color(i / 255f, 0.5f, 0.5f, 1));
            // A picture in use keeps its place, however many others come and go.
            Assert.Same(selected, LooksArt.SelectedMark());
        }
        for (var i = 0; i < LooksArt.KeptSparkles + 3; i++) LooksArt.Sparkles(new Color(0.5f, i / 255f, 0.5f, 1));

        Assert.Equal((LooksArt.KeptPictures, LooksArt.KeptSparkles), LooksArt.Held);
        Assert.Same(lastNote, LooksArt.Note(new Color((LooksArt.KeptPictures + 19) / 255f, 0.5f, 0.5f, 1)));
        // The one used longest ago was let go and is painted anew, the same picture again.
        var again = LooksArt.Note(new Color(1, 0, 0, 1));
        Assert.NotSame(firstNote, again);
        Assert.Equal(firstNote.Texture.Pixels, again.Texture.Pixels);
    }
}
