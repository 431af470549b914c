/*
 * Limits how often the rate prompt can be requested, through one flag shared by a background loop
 * and ShowRate. ShowRate spends the flag, and the loop sets it again after a wait that grows by
 * one base interval per round. The component sits on an object that survives scene loads, and the
 * Instance getter creates one when none is alive. The loop runs only once StartReviewLoop has been
 * called.
 */
using System.Collections;
using Loopstage.Engine;
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Game.Modes;

namespace Loopstage.Game.Services;

/// <summary>A persistent timer that, at growing intervals, re-arms the permission to show the rate popup.</summary>
public sealed class ReviewBreak : Component
{
    private static ReviewBreak? _instance;

    static ReviewBreak() => GameEngine.OnReset(() => _instance = null);

    /// <summary>
    /// Counts finished waits, not prompts shown. StopReviewLoop leaves it alone, so a restarted
    /// loop carries on with the longer waits.
    /// </summary>
    public int reviewCallCount;
    public Routine? reviewLoopTimer;
    /// <summary>
    /// Starts true, so the first ShowRate call goes through without the loop having run.
    /// </summary>
    public bool isReadyToShowRate = true;

    public static ReviewBreak Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                Log.Warning("ReviewBreak instance is null. Creating a new instance...");
                var o = new SceneObject("ReviewBreak");
                _instance = o.AddComponent<ReviewBreak>();
                SceneObject.DontDestroyOnLoad(o);
            }
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance != null && !_instance.IsDestroyed && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Starts the loop; a loop already running keeps running and no second one starts.</summary>
    public void StartReviewLoop()
    {
        if (reviewLoopTimer is { IsDone: false })
        {
            Log.Info("ReviewLoop already running.");
            return;
        }
        Log.Info("Starting ReviewLoop...");
        reviewLoopTimer = StartRoutine(ReviewLoop());
    }

    public void StopReviewLoop()
    {
        if (reviewLoopTimer is not { IsDone: false }) return;
        Log.Info("Stopping ReviewLoop...");
        StopRoutine(reviewLoopTimer);
        reviewLoopTimer = null;
    }

    private IEnumerator ReviewLoop()
    {
        yield return new WaitForSeconds(5f);
        while (true)
        {
            // With a count of 0 the wait is one base time, with a count of 2 it is three. The 5
            // second delay above is added once per loop start, not per round.
            var seconds = (reviewCallCount + 1) * GlobalDefine.ReviewBreakBaseTimeAndroid;
            Log.Info(string.Format("Waiting {0} seconds before marking ReadyToShowRate (Call Count: {1})", seconds, reviewCallCount + 1));
            yield return new WaitForSeconds(seconds);
            Log.Info("Marking ReadyToShowRate as true...");
            isReadyToShowRate = true;
            reviewCallCount++;
        }
    }

    public void ShowRate()
    {
        if (!isReadyToShowRate)
        {
            Log.Info("Not ready to show Rate Us yet.");
            return;
        }
        Log.Info("Showing Rate Us via NimbrelSDK...");
        NimbrelSDK.Instance.TryShowRateUs();
        // Spends the permission: later calls only log until the loop finishes its current wait.
        // The wait is not restarted from here.
        isReadyToShowRate = false;
    }
}
