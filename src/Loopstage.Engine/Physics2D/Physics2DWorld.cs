using Loopstage.Engine.Objects;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Loopstage.Engine.Physics2D;

/// <summary>
/// The 2D physics world: Aether.Physics2D underneath, stepped once a frame (after the triggers) in fixed steps
/// of its own counted out of scaled game time, so a frozen time scale stops it. Bodies live in their parent's
/// local space (in canvas units), so a board keeps working when the window resizes and moves it.
/// Contact and trigger events are gathered during a step and handed to components after it, when the
/// world is unlocked and handlers may add, remove or switch off bodies.
/// </summary>
public static class Physics2DWorld
{
    /// <summary>Canvas units per physics metre; pieces of 40..200 units sit in the solver's sweet spot.</summary>
    public const float UnitsPerMeter = 100f;

    private struct PendingEvent
    {
        public Collider2D A, B;
        public bool Begin;
    }

    private struct TriggerPair
    {
        public Collider2D A, B;
    }

    private static World _world = NewWorld();
    private static readonly List<Rigidbody2D> Bodies = new(512);
    private static readonly List<PendingEvent> Pending = new(256);
    private static readonly List<TriggerPair> Overlaps = new(256);
    private static double _accumulator;

    static Physics2DWorld() => GameEngine.OnReset(Reset);

    /// <summary>Length of one physics step in seconds of scaled game time.</summary>
    public static float TimeStep { get; set; } = 1f / 60f;
    /// <summary>Steps taken at most in one frame; a long stall drops the rest instead of spiralling.</summary>
    public static int MaxStepsPerFrame { get; set; } = 5;
    /// <summary>Steps taken since the world was created.</summary>
    public static long StepCount { get; private set; }

    /// <summary>Gravity in canvas units per second squared (y up).</summary>
    public static System.Numerics.Vector2 Gravity
    {
        get => new(_world.Gravity.X * UnitsPerMeter, _world.Gravity.Y * UnitsPerMeter);
        set => _world.Gravity = new AVector2(value.X / UnitsPerMeter, value.Y / UnitsPerMeter);
    }

    internal static World World => _world;

    private static World NewWorld()
    {
        var w = new World(new AVector2(0, -20f));
        // One core: the solver's own worker threads would make timings and contact order depend on the machine.
        w.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        w.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        w.ContactManager.BeginContact = OnBeginContact;
        w.ContactManager.EndContact = OnEndContact;
        return w;
    }

    /// <summary>Drops every body and starts an empty world (engine reset).</summary>
    public static void Reset()
    {
        Bodies.Clear();
        Pending.Clear();
        Overlaps.Clear();
        _world = NewWorld();
        _accumulator = 0;
        StepCount = 0;
        TimeStep = 1f / 60f;
        MaxStepsPerFrame = 5;
    }

    /// <summary>Advances by this frame's scaled time: as many whole steps as fit, the rest carried over.</summary>
    public static void Simulate(float deltaTime)
    {
        if (deltaTime <= 0) return;
        _accumulator += deltaTime;
        var steps = 0;
        while (_accumulator >= TimeStep && steps < MaxStepsPerFrame)
        {
            _accumulator -= TimeStep;
            steps++;
            Step(TimeStep);
        }
        if (steps == MaxStepsPerFrame && _accumulator >= TimeStep) _accumulator = 0;
    }

    /// <summary>One step of the given length, its events, then the objects moved to their bodies.</summary>
    public static void Step(float dt)
    {
        _world.Step(dt);
        StepCount++;
        Dispatch();
        SyncObjects();
    }

    internal static void Register(Rigidbody2D rb) => Bodies.Add(rb);
    internal static void Unregister(Rigidbody2D rb) => Bodies.Remove(rb);

    private static bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
            Pending.Add(new PendingEvent { A = a, B = b, Begin = true });
        return true;
    }

    private static void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b)
            Pending.Add(new PendingEvent { A = a, B = b, Begin = false });
    }

    // A handler may switch bodies off, which ends their contacts and appends exits: the index loop takes those too.
    private static void Dispatch()
    {
        for (var i = 0; i < Pending.Count; i++)
        {
            var e = Pending[i];
            var trigger = e.A.IsTrigger || e.B.IsTrigger;
            if (trigger)
            {
                if (e.Begin)
                {
                    if (!Live(e.A) || !Live(e.B)) continue;
                    Overlaps.Add(new TriggerPair { A = e.A, B = e.B });
                    SendTrigger(e.A, e.B, TriggerPhase.Enter);
                    SendTrigger(e.B, e.A, TriggerPhase.Enter);
                }
                else if (RemoveOverlap(e.A, e.B))
                {
                    SendTrigger(e.A, e.B, TriggerPhase.Exit);
                    SendTrigger(e.B, e.A, TriggerPhase.Exit);
                }
            }
            else
            {
                if (!Live(e.A) || !Live(e.B)) continue;
                SendCollision(e.A, e.B, e.Begin);
                if (Live(e.A) && Live(e.B)) SendCollision(e.B, e.A, e.Begin);
            }
        }
        Pending.Clear();

        for (var i = 0; i < Overlaps.Count; i++)
        {
            var p = Overlaps[i];
            if (!Live(p.A) || !Live(p.B)) { Overlaps.RemoveAt(i--); continue; }
            SendTrigger(p.A, p.B, TriggerPhase.Stay);
            SendTrigger(p.B, p.A, TriggerPhase.Stay);
        }
    }

    private static bool RemoveOverlap(Collider2D a, Collider2D b)
    {
        for (var i = 0; i < Overlaps.Count; i++)
        {
            var p = Overlaps[i];
            if ((p.A == a && p.B == b) || (p.A == b && p.B == a)) { Overlaps.RemoveAt(i); return true; }
        }
        return false;
    }

    private static bool Live(Collider2D c) => !c.IsDestroyed && c.SceneObject is { IsDestroyed: false };

    private enum TriggerPhase { Enter, Stay, Exit }

    private static void SendTrigger(Collider2D self, Collider2D other, TriggerPhase phase)
    {
        var comps = self.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITrigger2DHandler h || comps[i].IsDestroyed) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: h.OnTriggerEnter2D(other); break;
                    case TriggerPhase.Stay: h.OnTriggerStay2D(other); break;
                    default: h.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
    }

    private static void SendCollision(Collider2D self, Collider2D other, bool begin)
    {
        var comps = self.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollision2DHandler h || comps[i].IsDestroyed) continue;
            try
            {
                if (begin) h.OnCollisionEnter2D(other);
                else h.OnCollisionExit2D(other);
            }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
    }

    private static void SyncObjects()
    {
        for (var i = 0; i < Bodies.Count; i++) Bodies[i].PullFromBody();
    }

    /// <summary>Bodies currently in the world (static ones included).</summary>
    public static int BodyCount => _world.BodyList.Count;

    /// <summary>Bodies that are awake and moving.</summary>
    public static int AwakeCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Bodies.Count; i++) if (Bodies[i].IsAwake) n++;
            return n;
        }
    }
}

/// <summary>Told when this object's trigger area starts, keeps or stops overlapping another collider.</summary>
public interface ITrigger2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Told when this object's solid body starts or stops touching another.</summary>
public interface ICollision2DHandler
{
    void OnCollisionEnter2D(Collider2D other);
    void OnCollisionExit2D(Collider2D other);
}
