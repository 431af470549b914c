/*
 * Tests the receiver object that takes plug-in answers and the way service objects are fetched
 * from the plug-in's entry object. Answers can arrive on any thread; they are queued and run on
 * the main thread in the next frame, so the tests send an answer, run a frame and then check. Some
 * callbacks are kept for every answer, while others are removed once used. The last tests cover an
 * entry object that fails, is absent, is switched off for the platform or goes by another class
 * name.
 */
using Loopstage.Engine;
using Loopstage.Engine.Native;
using Nimbrel;
using Nimbrel.Proxy;

namespace Loopstage.Game.Tests.NimbrelBridge;

public class NimbrelReceiverTests
{
    [Fact]
    public void TheReceiverIsOnePersistentObjectNamedNimbrel()
    {
        var w = new NimbrelWorld();
        // NimbrelWorld has already called this once, so the second call must not add another
        // receiver.
        NimbrelMono.OnRuntimeInitialize();
        var receivers = GameEngine.Objects.FindAll<NimbrelMono>(true);
        var mono = Assert.Single(receivers);
        Assert.Equal("Nimbrel", mono.SceneObject.Name);
        Assert.True(mono.SceneObject.IsPersistent);
        Assert.False(Loopstage.Engine.Logging.Log.StackTraceOnPlainLines);
        _ = w;
    }

    [Fact]
    public async Task AnswersFromOtherThreadsRunOnTheMainThreadInTheNextUpdate()
    {
        var w = new NimbrelWorld();
        var mono = w.Receiver;
        var threads = new HashSet<int>();
        var messages = new List<string>();
        // The set and the list have no lock. That works because the callback runs on one thread,
        // which is what the test goes on to prove.
        PushNotification.SetMessageReceivedCallback(m => { threads.Add(Environment.CurrentManagedThreadId); messages.Add(m.title!); });

        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 50; i++) mono.OnFcmMessageReceived($"{{\"title\":\"{t}-{i}\",\"body\":\"b\"}}");
        })));
        Assert.Empty(messages);
        // Read after the await, because the test may resume on a different thread than it started
        // on. What counts is the thread that calls Frame below.
        var mainThread = Environment.CurrentManagedThreadId;

        w.Host.Frame();
        // Eight workers send 50 messages each, which makes 400. The check for distinct titles then
        // shows that none was lost or delivered twice.
        Assert.Equal(400, messages.Count);
        Assert.Equal(400, messages.Distinct().Count());
        Assert.Equal(new[] { mainThread }, threads);
        Assert.Contains("[Nimbrel] [Callback] OnFcmMessageReceived : {\"title\":\"3-7\",\"body\":\"b\"}", w.LogLines);
    }

    [Fact]
    public void AOneShotSlotIsEmptiedBeforeItsHandlerSoARetryKeepsItsNewContinuation()
    {
        var w = new NimbrelWorld();
        GeneralAnalytics.Initialize();
        var failures = 0;
        // The failure handler starts the next fetch from inside itself. If the slot were emptied
        // after the handler ran, the new continuation would be wiped and the count would stop at
        // 1.
        void Fetch() => GeneralAnalytics.RemoteConfig.Fetch(null, () => { if (++failures < 3) Fetch(); });
        Fetch();

        for (var i = 0; i < 5; i++) w.Answer("OnRemoteConfigFetchFailed", "timeout");
        // The first and second failures each start another fetch and the third doesn't, so there
        // are three fetches in all. The fourth and fifth answers find an empty slot and do
        // nothing.
        Assert.Equal(3, failures);
        Assert.Equal(3, w.Plugin.RemoteConfig.CallsOf("fetchRemoteConfig").Count);
    }

    [Fact]
    public void AFaultyContinuationDoesNotStopTheOthersAndTheQueueEmpties()
    {
        var w = new NimbrelWorld();
        var ran = new List<int>();
        NimbrelMono.CallInMainThread(() => ran.Add(1));
        NimbrelMono.CallInMainThread(() => throw new InvalidOperationException("boom"));
        // Work queued by a running continuation still runs in the same frame, so 3 is expected
        // after a single Frame call.
        NimbrelMono.CallInMainThread(() => { ran.Add(2); NimbrelMono.CallInMainThread(() => ran.Add(3)); });
        w.Host.Frame();
        Assert.Equal(new[] { 1, 2, 3 }, ran);
        w.Host.Frame();
        Assert.Equal(3, ran.Count);
        // The fault is logged with its stack, not swallowed.
        Assert.Contains(w.LogLines, l => l.Contains("A continuation failed", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal) && l.Contains(" at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The wait is limited to two seconds, so a blocked worker shows up as a failed assertion and
    /// not as a test that hangs.
    /// </summary>
    [Fact]
    public void ContinuationsRunOutsideTheQueueLockSoAWorkerCanAnswerWhileOneRuns()
    {
        var w = new NimbrelWorld();
        var answered = false;
        NimbrelMono.CallInMainThread(() =>
        {
            // A continuation that waits for a worker's answer would deadlock if it ran under the lock.
            answered = Task.Run(() => NimbrelMono.CallInMainThread(() => { })).Wait(TimeSpan.FromSeconds(2));
        });
        w.Host.Frame();
        Assert.True(answered);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("True", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData("1", false)]
    public void YesNoAnswersCountOnlyTrueInAnyCase(string arg, bool expected)
    {
        var w = new NimbrelWorld();
        var signIns = new List<bool>();
        GameServices.Initialize(signIns.Add);
        bool? rated = null;
        Utils.ShowRateUs(r => rated = r);

        w.Answer("OnSignInResult", arg);
        w.Answer("OnSignInResult", arg);
        w.Answer("OnRateAppResult", arg);
        // The rating callback serves one answer only, so this "true" must not replace the first
        // result. The sign-in callback is kept, which is why two entries are expected in signIns.
        w.Answer("OnRateAppResult", "true");
        Assert.Equal(new[] { expected, expected }, signIns);
        Assert.Equal(expected, GameServices.IsSignedIn);
        Assert.Equal(expected, rated);
        Assert.Single(w.Plugin.RateApp.CallsOf("show"));
    }

    [Fact]
    public void PlugInLogLinesAreNotEchoed()
    {
        var w = new NimbrelWorld();
        // Earlier lines are skipped, so the check covers just what this answer caused to be
        // logged.
        var before = w.LogLines.Count;
        w.Answer("OnLogReceived", "native says hi");
        Assert.DoesNotContain(w.LogLines.Skip(before), l => l.Contains("native says hi"));
    }

    [Fact]
    public void AFailedEntryCreationIsRetriedByTheNextGetter()
    {
        var w = new NimbrelWorld();
        w.Plugin.FailingCreations = 1;
        GeneralAnalytics.Initialize();

        // The first attempt is made for getAnalytics and throws, which leaves that object null.
        // The getter for remote config tries again and succeeds, making two creations.
        Assert.Equal(2, w.Plugin.Creations);
        Assert.True(w.Logged("[Nimbrel] Error! Can't find field name ->getAnalytics"));
        Assert.True(w.Logged("[Nimbrel] [Analytics] objectAnalytics is null!"));
        Assert.NotNull(GeneralAnalytics.proxyAnalytics!.objectRemoteConfig);

        // Once created, the entry object is kept for every later service.
        _ = GoogleUmp.proxyGoogleUmp;
        _ = Utils.proxyUtils;
        Assert.Equal(2, w.Plugin.Creations);
        Assert.NotNull(Utils.proxyUtils.objectSharing);
    }

    [Fact]
    public void WithoutAPlugInEveryServiceRunsAsANoOp()
    {
        // No factory is registered in this world and w.Plugin is null, so the test can look only
        // at return values, callbacks and log lines.
        var w = new NimbrelWorld(withPlugin: false);
        GeneralAnalytics.Initialize();
        GeneralAnalytics.LogEvent(GeneralAnalytics.Provider.Firebase, "x", "a", 1);
        Assert.Equal("d", GeneralAnalytics.RemoteConfig.Get("k", "d"));
        var failed = false;
        GeneralAnalytics.RemoteConfig.Fetch(_ => { }, () => failed = true);
        Assert.True(failed);
        Assert.True(w.Logged("[Nimbrel] Error! Can't find field name ->getAnalytics"));
        Assert.True(w.Logged("[GeneralAnalytics] Failed to fetch remote config!"));
    }

    [Fact]
    public void AnotherPlatformWithoutThePlugInNeverCreatesTheEntryObject()
    {
        var w = new NimbrelWorld();
        Application.Platform = "IPhonePlayer";
        try
        {
            Assert.False(NimbrelSettings.HasNativePlugin);
            GeneralAnalytics.Initialize();
            Assert.Equal(0, w.Plugin.Creations);

            // An explicit value overrides what the platform implies. The consent proxy hasn't been
            // used before, so reading it now triggers the first creation.
            NimbrelSettings.HasNativePlugin = true;
            _ = GoogleUmp.proxyGoogleUmp;
            Assert.Equal(1, w.Plugin.Creations);
        }
        finally { Application.Platform = "Desktop"; }
    }

    [Fact]
    public void TheEntryClassNameIsASetting()
    {
        var w = new NimbrelWorld();
        var other = new FakeNative("other-entry");
        var consent = new FakeNative("consent");
        other.Answers["getConsentManager"] = _ => consent;
        NativeBridge.Register("org.example.OtherPlugin", () => other);
        // The name is changed after the receiver has started and still takes effect, because the
        // entry object isn't created until a service first needs it.
        NimbrelSettings.EntryClassName = "org.example.OtherPlugin";
        Assert.Same(consent, GoogleUmp.proxyGoogleUmp.objectConsent);
        Assert.Equal(0, w.Plugin.Creations);
    }
}
