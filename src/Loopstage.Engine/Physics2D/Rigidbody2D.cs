using Loopstage.Engine.Objects;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Loopstage.Engine.Physics2D;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A physics body for its object. While simulated, the body moves the object after every step; while not
/// simulated (a held piece), the body takes no part in the world and picks the object's place up again
/// when switched back on.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Body? _body;
    private bool _simulated = true;
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private float _lastX = float.NaN, _lastY = float.NaN, _lastRotation = float.NaN;

    internal Body? Body => _body;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (_body != null) _body.BodyType = ToAether(value);
        }
    }

    /// <summary>Takes part in the world; off, it neither moves nor touches anything.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (_body == null) return;
            if (value) PushToBody();
            _body.Enabled = value && IsActiveAndEnabled;
        }
    }

    public bool FixedRotation { get => _fixedRotation; set { _fixedRotation = value; if (_body != null) _body.FixedRotation = value; } }
    private bool _fixedRotation;

    /// <summary>Velocity in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _body == null ? Vector2.Zero : new Vector2(_body.LinearVelocity.X, _body.LinearVelocity.Y) * Physics2DWorld.UnitsPerMeter;
        set { if (_body != null) _body.LinearVelocity = new AVector2(value.X, value.Y) / Physics2DWorld.UnitsPerMeter; }
    }

    public float AngularVelocity { get => _body?.AngularVelocity ?? 0; set { if (_body != null) _body.AngularVelocity = value; } }

    /// <summary>Sleeping bodies cost nearly nothing; a touched body wakes.</summary>
    public bool IsAwake => _body is { Enabled: true, Awake: true } && _type != RigidbodyType2D.Static;

    /// <summary>The body's position in its parent's space (canvas units).</summary>
    public Vector2 Position
    {
        get => _body == null ? Rect.LocalPivotPosition : new Vector2(_body.Position.X, _body.Position.Y) * Physics2DWorld.UnitsPerMeter;
        set => MovePosition(value);
    }

    /// <summary>Places body and object at a point of the parent's space (kinematic cursors, teleports).</summary>
    public void MovePosition(Vector2 local)
    {
        Rect.AnchoredPosition += local - Rect.LocalPivotPosition;
        if (_body == null) return;
        var p = new AVector2(local.X, local.Y) / Physics2DWorld.UnitsPerMeter;
        _body.SetTransform(p, _body.Rotation);
        _body.Awake = true;
        Remember();
    }

    protected override void Awake() => EnsureBody();

    protected override void OnEnable()
    {
        var b = EnsureBody();
        PushToBody();
        b.Enabled = _simulated;
    }

    protected override void OnDisable()
    {
        if (_body != null) _body.Enabled = false;
    }

    protected override void OnDestroy()
    {
        Physics2DWorld.Unregister(this);
        // The body's own world: after an engine reset the current world is a new one.
        _body?.World?.Remove(_body);
        _body = null;
    }

    internal Body EnsureBody()
    {
        if (_body != null) return _body;
        var p = Rect.LocalPivotPosition / Physics2DWorld.UnitsPerMeter;
        _body = Physics2DWorld.World.CreateBody(new AVector2(p.X, p.Y), Rect.LocalRotation * MathF.PI / 180f, ToAether(_type));
        _body.FixedRotation = _fixedRotation;
        _body.Tag = this;
        _body.Enabled = false;
        Physics2DWorld.Register(this);
        return _body;
    }

    // The object may have been moved by code or a tween since the last step: the body starts from there.
    internal void PushToBody()
    {
        if (_body == null) return;
        var p = Rect.LocalPivotPosition / Physics2DWorld.UnitsPerMeter;
        _body.SetTransform(new AVector2(p.X, p.Y), Rect.LocalRotation * MathF.PI / 180f);
        _body.LinearVelocity = AVector2.Zero;
        _body.AngularVelocity = 0;
        _body.Awake = true;
        Remember();
    }

    internal void PullFromBody()
    {
        var b = _body;
        if (b == null || !b.Enabled || _type == RigidbodyType2D.Static) return;
        var pos = b.Position;
        var rot = b.Rotation;
        // Resting bodies are not moved, so a settled board costs no layout work.
        if (pos.X == _lastX && pos.Y == _lastY && rot == _lastRotation) return;
        var local = new Vector2(pos.X, pos.Y) * Physics2DWorld.UnitsPerMeter;
        Rect.AnchoredPosition += local - Rect.LocalPivotPosition;
        Rect.LocalRotation = rot * 180f / MathF.PI;
        _lastX = pos.X; _lastY = pos.Y; _lastRotation = rot;
    }

    private void Remember()
    {
        if (_body == null) return;
        _lastX = _body.Position.X; _lastY = _body.Position.Y; _lastRotation = _body.Rotation;
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
