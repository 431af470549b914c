using Loopstage.DesktopServices.NativePlugin;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Native;

namespace Loopstage.DesktopServices.Tests;

/// <summary>A plug-in call that fails inside still answers its callback, so the caller's flow never waits forever.</summary>
public class FailedCallTests
{
    [Theory]
    // getter, method, arguments that make it fail, the answer the game hears
    [InlineData("getConsentManager", "requestConsentInfoUpdate", "OnRequestConsentInfoUpdateResult", "\"success\":false")]
    [InlineData("getAd", "show", "OnAdClosed", "\"displayed\":\"false\"")]
    public void AFailedCallAnswersWithAFailure(string getter, string method, string callback, string answer)
    {
        using var f = new PluginFixture();
        var service = f.Service(getter);
        // Too few arguments, or a bool that is not one: the body throws inside the plug-in.
        var args = method == "requestConsentInfoUpdate" ? new object?[] { "disabled", "", "not-a-bool" } : [];
        service.Call(method, args);
        var got = f.WaitFor(callback);
        Assert.Contains(answer, got, StringComparison.Ordinal);
    }

    [Fact]
    public void ADuplicateKeyInTheStateFileNoLongerStallsConsent()
    {
        var dir = Directory.CreateTempSubdirectory("loopstage-state-").FullName;
        File.WriteAllText(Path.Combine(dir, PluginState.FileName), """{"consent":"accepted","consent":"rejected"}""");
        using var f = new PluginFixture(dataDir: dir);
        var consent = f.Service("getConsentManager");
        consent.Call("requestConsentInfoUpdate", "disabled", "", false);
        Assert.Contains("\"success\":true", f.WaitFor("OnRequestConsentInfoUpdateResult"), StringComparison.Ordinal);
        Assert.Equal(ConsentChoice.Rejected, ((ConsentService)consent).Choice);
        Assert.True(f.Logged("appears twice"));
    }
}
