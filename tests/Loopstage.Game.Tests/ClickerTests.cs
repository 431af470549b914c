/*
 * Plays the clicker scene on a headless host and checks coins, levels, purchases, saving, sound,
 * language and the rewarded ad from the outside. Apart from the number formats, a test builds a
 * ClickerFixture, which resets the engine, opens a preference store, runs an optional preparation
 * step and loads the scene. The test then taps objects by path, steps time and reads the player
 * data, texts and logs. The fixture's shortcuts go through the scene's static instances, so one
 * fixture is in use at a time and a new one replaces the last.
 */
using System.Numerics;
using Loopstage.Content;
using Loopstage.Content.Scenes;
using Loopstage.Engine;
using Loopstage.Engine.Hosting;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Store;
using Loopstage.Engine.Ui;
using Loopstage.Game.Clicker;
using Loopstage.Game.Services;
using Loopstage.Game.Tests.Services;

namespace Loopstage.Game.Tests;

public class ClickerTests
{
    [Theory]
    [InlineData(0, "0", "0", "0")]
    [InlineData(12, "12", "12", "12")]
    [InlineData(999, "999", "999", "999")]
    [InlineData(999.9, "1000", "1.000", "999")]
    [InlineData(1000, "1K", "1.000", "1K")]
    [InlineData(1500, "1.5K", "1.500", "1.5K")]
    [InlineData(999_999, "1M", "999.999", "1M")]
    [InlineData(1e6, "1M", "1.000.000", "1M")]
    [InlineData(1_234_567, "1.23M", "1.234.567", "1.23M")]
    [InlineData(1e9, "1B", "1.000.000.000", "1B")]
    [InlineData(999_999_999_999, "1T", "999.999.999.999", "1T")]
    [InlineData(1e12, "1T", "1.000.000.000.000", "1T")]
    [InlineData(2e12, "2T", "2.000.000.000.000", "2T")]
    [InlineData(4.5e15, "4500T", "4.500.000.000.000.000", "4500T")]
    public void NumbersReadAsThePlayerExpectsAtEveryBoundary(double value, string suffix, string dots, string number)
    {
        // The three formats treat 999.9 differently: the suffix form rounds to 1000 without
        // turning to K, the dotted form rounds too, and FormatNumber drops the fraction. 999 999
        // would round to 1000K and is carried up to 1M, while beyond T there is no further suffix,
        // so 4.5e15 stays 4500T.
        Assert.Equal(suffix, IC_NumberFormatter.FormatWithSuffix(value));
        Assert.Equal(dots, IC_NumberFormatter.FormatWithDots(value));
        Assert.Equal(number, IC_NumberFormatter.FormatNumber(value));
    }

    [Fact]
    public void AFreshPlayerStartsAtLevelOneAndEarnsByTapAndEverySecond()
    {
        var f = new ClickerFixture();
        Assert.Equal((0d, 1d, 1d, 1), f.Record);
        f.Tap("Character");
        f.Tap("Character");
        Assert.Equal(2, f.Data.totalCoin);
        // Two taps give 2 and one passive second gives 1. The extra 0.05 seconds carries the step
        // over the one-second mark without reaching the next.
        f.Host.Step(1.05);
        Assert.Equal(3, f.Data.totalCoin);
        Assert.Equal("Coins: 3", f.TextOf("CoinText"));
        Assert.Equal("Level 1", f.TextOf("LevelText"));
    }

    [Theory]
    [InlineData("en", "Coins: 3", "Level 1", "Microphone", "Tap the singer!")]
    [InlineData("ja", "コイン：3", "レベル 1", "マイク", "シンガーをタップ！")]
    [InlineData("ar", "العملات: 3", "المستوى 1", "ميكروفون", "انقر على المغني!")]
    [InlineData("de", "Münzen: 3", "Stufe 1", "Mikrofon", "Tippe auf den Sänger!")]
    public void TheClickerSpeaksTheChosenLanguage(string code, string coins, string level, string firstItem, string hint)
    {
        var f = new ClickerFixture(prepare: () =>
        {
            Loopstage.Content.Localization.UiTexts.Install();
            Assert.True(Loopstage.Engine.Localization.Localization.SelectLocale(code));
        });
        f.Tap("Character");
        f.Tap("Character");
        f.Host.Step(1.05);
        Assert.Equal(coins, f.TextOf("CoinText"));
        Assert.Equal(level, f.TextOf("LevelText"));
        Assert.Equal(hint, f.TextOf("TapHint"));
        var names = SceneObject.FindObjectsOfType<Text>().Where(t => t.SceneObject.Name == "Name").Select(t => t.Content).ToList();
        Assert.Contains(firstItem, names);
    }

    [Fact]
    public void ALevelUpsPartComesInOnTheGridOfTheLastAndTheBandSitsAtAStagesLoudnessOverQuietTaps()
    {
        var f = new ClickerFixture();
        var played = new List<float>();
        f.Host.AudioSink = s => { foreach (var x in s) played.Add(x); };
        f.Host.Step(1.3);
        var singer = f.Ui.characterAudioSource!;
        var first = singer.Clip;
        var (pos1, at1) = (singer.TimeSamples, GameEngine.Mixer.PlaybackSample);
        f.Host.Step(2.2);
        f.Manager.AddCoins(100);   // level 2: the next part
        f.Host.Step(0.7);
        Assert.NotSame(first, singer.Clip);
        Assert.True(singer.IsPlaying);
        var (pos2, at2) = (singer.TimeSamples, GameEngine.Mixer.PlaybackSample);
        var loop = Content.Clicker.ClickerSound.LoopFrames;
        // The clip must have advanced by the mixer's distance, give or take whole loops. With a
        // loop of 100, a move from 10 to 30 while the mixer runs 220 gives -200, hence 0; a part 5
        // frames late would give 95. C# keeps the sign in %, so the loop is added before the
        // second %.
        Assert.Equal(0, ((pos2 - pos1 - (at2 - at1)) % loop + loop) % loop);

        // Eight seconds of the band alone (the level-up jingle has died away).
        f.Host.Step(1.5);
        // Drops what the sink has gathered up to here, so that loudness and peak are measured over
        // the next eight seconds only.
        played.Clear();
        f.Host.Step(8);
        var music = played.ToArray();
        var lufs = Content.Sound.Loudness.Integrated(music);
        Assert.InRange(lufs, Content.Sound.StyleSound.StageLufs - 2, Content.Sound.StyleSound.StageLufs + 2);
        var musicPeak = Content.Sound.TruePeak.Dbtp(Content.Sound.TruePeak.Of(music));
        foreach (var clip in new[] { f.Ui.clickSound!, IC_SoundManager.Instance!.coinClickSound! })
            Assert.True(Content.Sound.TruePeak.Dbtp(Content.Sound.TruePeak.Of(clip.Data)) <= musicPeak - 6, $"{clip.Name} peaks within 6 dB of the music's {musicPeak:F1} dBTP");
    }

    [Fact]
    public void ReachingAThresholdExactlyLevelsUpAndAJumpPassesSeveralLevels()
    {
        var f = new ClickerFixture();
        var gm = f.Manager;
        gm.AddCoins(99);
        Assert.Equal(1, f.Data.level);
        gm.AddCoins(1);   // exactly the first threshold, 100
        Assert.Equal(2, f.Data.level);
        Assert.Equal("Level 2", f.TextOf("LevelText"));

        // The total becomes 15 000, so one call has to go on from level 2 to level 4 instead of
        // stopping after a single step.
        gm.AddCoins(15_000 - 100);   // past 1 000 and 10 000 at once
        Assert.Equal(4, f.Data.level);
        Assert.Equal(5_000f / 90_000f, f.Bar.Value, 5);   // (15 000 − 10 000) / (100 000 − 10 000)

        Assert.True(gm.SpendCoins(14_000));
        Assert.Equal(4, f.Data.level);   // spending never takes a level away
        // With 1 000 coins left the fraction would be (1 000 − 10 000) / 90 000 = −0.1, so the bar
        // is held at 0.
        Assert.Equal(0f, f.Bar.Value);
    }

    [Fact]
    public void PassingTheLastThresholdKeepsTheLastSingerAndWarns()
    {
        var f = new ClickerFixture();
        f.Manager.AddCoins(2e9);
        Assert.Equal(ClickerScene.Thresholds.Length + 1, f.Data.level);
        Assert.Contains(f.Logs, l => l.Level == LogLevel.Warning && l.Text == "Level vượt quá giới hạn danh sách cấp độ!");
        Assert.Equal(0f, f.Bar.Value, 6);
        Assert.Same(f.Levels.levels[^1].characterSprite, f.Ui.characterImage!.Sprite);
    }

    [Fact]
    public void BuyingNeedsTheCoinsAndRaisesBothRatesAtAFixedPrice()
    {
        var f = new ClickerFixture();
        var headphones = f.Shop.items.Single(i => i.itemName == "Headphones");   // 500: +5 per click, 5 per second
        f.Manager.AddCoins(499);
        f.Tap("ItemList/Item 3/BuyButton");
        // The level is compared with itself, so it is not checked here: 499 coins already pass the
        // first threshold and it is no longer 1.
        Assert.Equal((499d, 1d, 1d, f.Data.level), f.Record);   // too few coins: nothing changes

        f.Manager.AddCoins(501);
        f.Tap("ItemList/Item 3/BuyButton");
        f.Tap("ItemList/Item 3/BuyButton");
        // 499 + 501 = 1 000 pays for exactly two at 500, which would fail if the price rose after
        // the first. Both rates go from 1 to 1 + 5 + 5 = 11.
        Assert.Equal(0, f.Data.totalCoin);
        Assert.Equal(11, f.Data.coinPerSecond);
        Assert.Equal(11, f.Data.coinPerClick);
        Assert.Equal(500, headphones.cost);
        Assert.Equal("Coins/click: 11", f.TextOf("CoinPerClickText"));
        Assert.Equal("+5 per click\n5 per second", f.TextOf("ItemList/Item 3/Content"));
        Assert.False(f.Object("ItemList/Item 3/BuyButton").GetComponent<Button>()!.Interactable);
        // The new rates are on disk at once.
        Assert.Equal(11, PreferenceStore.GetDouble(IC_PlayerData.CoinPerClickKey));
    }

    [Fact]
    public void SmallIncomesStillCountAtTotalsPastFloatPrecision()
    {
        // Above 2^24 = 16 777 216 neighbouring floats are 2 apart, so adding 1 at a time would get
        // lost; a double still holds such a total exactly.
        var f = new ClickerFixture(prepare: () => PreferenceStore.SetDouble(IC_PlayerData.TotalCoinKey, 20_000_000));
        // A float total would not move at all from here: 20 000 001 is not a float.
        f.Host.Step(60);
        var afterAMinute = f.Data.totalCoin;
        Assert.InRange(afterAMinute - 20_000_000, 58, 60);
        Assert.Equal(Math.Round(afterAMinute), afterAMinute);
        // A timer far below zero puts off the passive coin, so the 40 taps alone account for the
        // change.
        f.Manager.coinTimer = -1000;
        for (var i = 0; i < 40; i++) f.Tap("Character");
        Assert.Equal(afterAMinute + 40, f.Data.totalCoin);
        Assert.Equal(afterAMinute + 40, PreferenceStore.GetDouble(IC_PlayerData.TotalCoinKey));
    }

    [Fact]
    public void ProgressSurvivesARestartAndAnOldFloatRecordStillReads()
    {
        var dir = Directory.CreateTempSubdirectory("clicker-save").FullName;
        var prefs = Path.Combine(dir, "prefs.json");
        // Values are tagged f for float and i for int. There is no per-second entry, so that rate
        // falls back to 1.
        File.WriteAllText(prefs, """{"IC_TotalCoin":{"t":"f","v":150.5},"IC_CoinPerClick":{"t":"f","v":3},"IC_Level":{"t":"i","v":2}}""");
        try
        {
            var first = new ClickerFixture(prefsFile: prefs);
            Assert.Equal((150.5, 1d, 3d, 2), first.Record);
            first.Tap("Character");
            first.Shop.PurchaseItem(first.Shop.items[0]);   // microphone, 15: +1 per click
            first.Unload();

            var second = new ClickerFixture(prefsFile: prefs);
            // 150.5 + 3 for the tap − 15 for the microphone = 138.5, and 3 + 1 = 4 per click. The
            // text shows 139, so the half is rounded up; rounding to even would give 138.
            Assert.Equal((138.5, 1d, 4d, 2), second.Record);
            Assert.Equal("Coins: 139", second.TextOf("CoinText"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(true, 15, 45)]
    [InlineData(false, 15, 15)]
    [InlineData(true, 0, 0)]
    public void TheRewardTriplesOnlyWhenTheAdPays(bool pays, double before, double after)
    {
        // What the fake plugin reports when the ad closes. The ad counts as displayed in both
        // payloads, so the reward has to hang on reward_earned alone.
        var f = new ClickerFixture(services: true, configure: p => p.AdClosedPayload = pays
            ? "{\"displayed\":\"true\",\"reward_earned\":\"true\"}"
            : "{\"displayed\":\"true\",\"reward_earned\":\"false\"}");
        f.Data.totalCoin = before;
        f.Manager.coinTimer = -100;   // no passive income while the ad runs
        f.Tap("RewardButton");
        Assert.True(f.Host.StepUntil(() => f.Plugin!.CallsOf("Ad", "show").Any(a => (string)a[0]! == "rewarded"), 2));
        f.Host.Frames(5);
        Assert.Equal(after, f.Data.totalCoin);
        // With 0 coins the total cannot tell a paid ad from an unpaid one, so the log line and the
        // popup make the difference.
        Assert.Equal(pays, f.Logs.Any(l => l.Text == "Ad shown!"));
        Assert.Equal(!pays, NotificationPopup.Instance!.IsShown);
    }

    [Fact]
    public void CatchingTheBonusCoinPaysTenTapsHidesItAndIsSaved()
    {
        var f = new ClickerFixture(prepare: () => PreferenceStore.SetDouble(IC_PlayerData.CoinPerClickKey, 3));
        var coin = f.Object("BonusCoinVisual");
        var centre = f.Object("BonusCoinCenter").Rect.AnchoredPosition;
        f.Host.Step(3);
        Assert.InRange(Vector2.Distance(coin.Rect.AnchoredPosition, centre), 0.1f, 71f);   // it wanders, within its range

        f.Manager.coinTimer = -1000;   // no passive income from here
        var before = f.Data.totalCoin;
        f.Tap("BonusCoinVisual");
        Assert.Equal(before + 30, f.Data.totalCoin);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(before + 30, PreferenceStore.GetDouble(IC_PlayerData.TotalCoinKey));
        // Still hidden after 9.5 seconds and back by 10.1, which puts the return at about ten
        // seconds.
        f.Host.Step(9.5);
        Assert.False(coin.ActiveSelf);
        f.Host.Step(0.6);
        Assert.True(coin.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960, 1.9f, 2f)]
    [InlineData(960, 540, 0.9f, 1f)]
    public void ATapSquashesTheSingerAndBouncesItBack(int width, int height, float pressed, float rest)
    {
        var f = new ClickerFixture(screen: new Vector2(width, height));
        var singer = f.Object("Character");
        // The rest scale depends on the screen's shape, 2 in portrait and 1 in landscape, but the
        // squash takes off 0.1 in both.
        Assert.Equal(rest, singer.Rect.LocalScale.X);
        f.Host.Press(singer.Rect.WorldCenter);
        f.Host.Release(singer.Rect.WorldCenter);
        // Press and release come without a frame between, so the second sprite has to be set by
        // the tap itself, not by a later update.
        Assert.Same(f.Levels.levels[0].characterFrame2Sprite, singer.GetComponent<Image>()!.Sprite);
        var smallest = float.MaxValue;
        // The scale dips and returns within these frames, so the minimum is tracked along the way;
        // reading it only at the end would miss the squash.
        for (var i = 0; i < 30; i++) { f.Host.Frame(); smallest = MathF.Min(smallest, singer.Rect.LocalScale.X); }
        Assert.Equal(pressed, smallest, 2);
        Assert.Same(f.Levels.levels[0].characterSprite, singer.GetComponent<Image>()!.Sprite);
        Assert.Equal(rest, singer.Rect.LocalScale.X, 3);
    }

    [Fact]
    public void ALockedSingerOpensAfterItsLevelAndThenSingsWhenPicked()
    {
        var f = new ClickerFixture();
        // Looks the row up afresh at each call, so it still finds the right button if the list is
        // rebuilt on level-up.
        Button Row(int level) => f.Object($"CharacterList/Level {level}/Head").GetComponent<Button>()!;
        Assert.True(Row(1).Interactable);
        Assert.False(Row(2).Interactable);
        f.Manager.AddCoins(100);
        Assert.True(Row(2).Interactable);
        Assert.Equal(8, f.Object("CharacterList").Children.Count);

        f.Tap("CharacterList/Level 1/Head");
        Assert.Same(f.Levels.levels[0].characterSprite, f.Ui.characterImage!.Sprite);
        Assert.Same(f.Levels.levels[0].characterAudio, f.Ui.characterAudioSource!.Clip);
        Assert.True(f.Ui.characterAudioSource.IsPlaying);
        Assert.Same(f.Levels.levels[1].backgroundSprite, f.Ui.backgroundImage!.Sprite);   // a pick keeps the stage
    }

    /// <summary>Opens the clicker scene on the headless host, optionally after the start scene's services.</summary>
    private sealed class ClickerFixture
    {
        public readonly HeadlessHost Host;
        public readonly List<(LogLevel Level, string Text)> Logs = new();
        public readonly FakeNimbrelPlugin? Plugin;
        private const int EmptyScene = 99;

        /// <summary>
        /// The order counts. The log listener goes in after the reset and before the scene can log,
        /// the preferences are opened before prepare writes to them, and the fake plugin is
        /// installed and configured before the SDK's initialiser runs. The scenes are registered
        /// before they are loaded.
        /// </summary>
        public ClickerFixture(Action? prepare = null, string? prefsFile = null, bool services = false,
            Action<FakeNimbrelPlugin>? configure = null, Vector2? screen = null)
        {
            EngineTest.ResetEngine();
            Log.WriteToConsole = false;
            Log.Listener += (l, t) => { lock (Logs) Logs.Add((l, t)); };
            if (prefsFile != null) PreferenceStore.Open(prefsFile); else PreferenceStore.OpenInMemory();
            prepare?.Invoke();
            Host = new HeadlessHost(60, screen);
            Nimbrel.NimbrelSettings.HasNativePlugin = true;
            Plugin = FakeNimbrelPlugin.Install(Nimbrel.NimbrelSettings.EntryClassName);
            configure?.Invoke(Plugin);
            Nimbrel.Proxy.NimbrelMono.OnRuntimeInitialize();
            GameContent.Install();
            GameEngine.Scenes.Register(EmptyScene, "Empty", "Scenes/Empty", _ => { });
            if (services)
            {
                // Only the services part of the start scene: its orchestrator survives into the clicker.
                GameEngine.Scenes.Register(0, "Start", "Scenes/Start", _ =>
                {
                    var canvas = new SceneObject("Canvas");
                    canvas.AddComponent<Canvas>();
                    StartSceneServices.Add(canvas);
                });
                GameEngine.Scenes.LoadNow(0);
                // Current may still be null, hence the comparison with true. Moving on before the
                // ads are initialised could leave the reward test without an ad to show.
                Assert.True(Host.StepUntil(() => NimbrelSDK.Current?.isAdsInitializeCalled == true, 5));
            }
            GameEngine.Scenes.LoadNow(ClickerScene.BuildIndex);
            Host.Frames(2);
        }

        /// <summary>
        /// Looked up at each access rather than kept, because the instance belongs to the loaded
        /// scene and changes when that is loaded again.
        /// </summary>
        public IC_GameManager Manager => IC_GameManager.Instance!;
        public IC_PlayerData Data => Manager.playerData;
        public (double, double, double, int) Record => (Data.totalCoin, Data.coinPerSecond, Data.coinPerClick, Data.level);
        public IC_UIManager Ui => IC_UIManager.Instance!;
        public IC_LevelSystem Levels => SceneObject.FindObjectOfType<IC_LevelSystem>()!;
        public IC_ItemManager Shop => SceneObject.FindObjectOfType<IC_ItemManager>()!;
        public Slider Bar => Object("LevelBar").GetComponent<Slider>()!;
        /// <summary>
        /// Throws with the path, so a renamed object fails by name instead of as a null reference.
        /// </summary>
        public SceneObject Object(string path) => HeadlessHost.Find(path) ?? throw new InvalidOperationException("No object " + path);
        public string TextOf(string path) => Object(path).GetComponent<Text>()!.Content;
        public void Tap(string path) => Host.Tap(Object(path));

        /// <summary>Leaves the scene as the player would, and writes what the process would write at exit.</summary>
        public void Unload()
        {
            // Leaving the scene comes before Save, so whatever its objects write on the way out is
            // in the file too.
            GameEngine.Scenes.LoadNow(EmptyScene);
            Host.Frames(2);
            PreferenceStore.Save();
        }
    }
}
