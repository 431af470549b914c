using Loopstage.Engine.Hosting;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Tests;

public class ReplayAdCapTests
{
    [Fact]
    public void ReplayShowsNoAdOnAnEmptyStageAndNoMoreOftenThanTheAdInterval()
    {
        var f = new StageFixture();
        // A live remote version keeps the normal ad timing (the reduced presentation quiets it).
        Services.FakeNimbrelPlugin.Current.Remote["REMOTE_VERSION_ANDROID"] = "90";
        Services.FakeNimbrelPlugin.Current.Remote["RemoteAdInterval"] = "60";
        f.Host.Step(1);
        // Set after the services start-up, which quiets ad timing while no live version is configured.
        GlobalDefine.RemoteAdInterval = 60;
        // Ad breaks count toward the cap too; this test looks at replays alone.
        Engine.Objects.SceneObject.FindObjectOfType<Loopstage.Game.Services.AdsBreak>()?.StopAllAdsTimers();
        int Ads() => f.Logs.Count(l => l.Text == "Showing Interstitial Ad with placement Replay.");

        f.Manager.Replay();
        Assert.Equal(0, Ads());

        f.DragIconToSlot(1, 1);
        f.Host.Step(1);
        f.Manager.Replay();
        Assert.Equal(1, Ads());

        f.Host.Step(1);
        f.DragIconToSlot(2, 2);
        f.Host.Step(1);
        f.Manager.Replay();
        Assert.Equal(1, Ads());
        f.Host.Step(1);
        Assert.False(f.CharacterIn(2, 2).ActiveSelf && f.Slot(2).activeChild == f.CharacterIn(2, 2), "the stage was cleared without an ad");

        f.Host.Step(60);
        f.DragIconToSlot(3, 3);
        f.Host.Step(1);
        Assert.True(f.CharacterIn(3, 3).ActiveSelf, "drag failed");
        f.Manager.Replay();
        Assert.Equal(2, Ads());
    }
}
