using System.Text.Json;
using Loopstage.DesktopServices;
using Loopstage.Engine;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Tests.Services;

/// <summary>The remote configuration shipped with the desktop build must switch on what the catalogue offers.</summary>
public class ShippedRemoteConfigTests : EngineTest
{
    private static Dictionary<string, JsonElement> Document()
    {
        using var s = typeof(DesktopPlugin).Assembly.GetManifestResourceStream(
            "Loopstage.DesktopServices.NativePlugin.default-remote-config.json")!;
        return JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(s)!;
    }

    [Fact]
    public void DeclaresTheBuildVersionLiveAndShowsEveryMode()
    {
        var doc = Document();
        Assert.Equal(GlobalDefine.VERSION, doc["REMOTE_VERSION_ANDROID"].GetInt32());
        Assert.Equal(GlobalDefine.VERSION, doc["REMOTE_VERSION_IOS"].GetInt32());
        foreach (var key in GlobalDefine.DefaultModes)
            Assert.Equal(1, doc[$"Mode_{key}_Visible"].GetInt32());
        foreach (var icon in new[] { "Discord", "Quillon", "Marlit", "Brasca", "Tobrik", "Ozzel", "Vushka" })
            Assert.Equal(1, doc[$"Show{icon}Icon"].GetInt32());
        // Every ad kind has a provider and a unit for both platform suffixes the orchestrator may use.
        foreach (var suffix in new[] { "Android", "IOS" })
            foreach (var kind in new[] { "Banner", "Interstitial", "Rewarded", "AppOpen" })
            {
                Assert.Equal("Admob", doc[$"AdProvider{kind}{suffix}"].GetString());
                Assert.False(string.IsNullOrEmpty(doc[$"AdUnitId{kind}{suffix}Admob"].GetString()));
            }
    }
}
