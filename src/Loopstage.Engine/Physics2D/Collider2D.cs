using Loopstage.Engine.Objects;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Loopstage.Engine.Physics2D;

/// <summary>
/// A shape on its object's body. Without a <see cref="Rigidbody2D"/> on the object the shape gets a static
/// body of its own (walls, trigger areas). A trigger overlaps without pushing and raises enter, stay and exit.
/// Sizes are canvas units in the object's space, taken when the collider is enabled.
/// </summary>
public abstract class Collider2D : Component
{
    private Fixture? _fixture;
    private Body? _ownBody;
    private bool _isTrigger;
    private float _friction = 0.4f, _restitution = 0.05f, _density = 1f;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; if (_fixture != null) _fixture.IsSensor = value; } }
    public float Friction { get => _friction; set { _friction = value; if (_fixture != null) _fixture.Friction = value; } }
    public float Restitution { get => _restitution; set { _restitution = value; if (_fixture != null) _fixture.Restitution = value; } }
    /// <summary>Mass per square metre; only read when the shape is made.</summary>
    public float Density { get => _density; set => _density = value; }
    /// <summary>Shape centre in the object's space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Rebuild(); } }
    private Vector2 _offset;

    /// <summary>The body this shape belongs to, if any (null for static shapes).</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();
    public string Tag => SceneObject.Tag;

    protected abstract Shape CreateShape(float density);

    protected override void OnEnable()
    {
        if (_fixture != null) { if (_ownBody != null) _ownBody.Enabled = true; return; }
        Build();
    }

    /// <summary>A size set after the shape was made takes effect at once.</summary>
    protected void Rebuild()
    {
        if (_fixture?.Body is not { } body) return;
        body.Remove(_fixture);
        _fixture = body.CreateFixture(CreateShape(_density));
        Configure();
    }

    private void Build()
    {
        var rb = GetComponent<Rigidbody2D>();
        Body body;
        if (rb != null) body = rb.EnsureBody();
        else
        {
            var p = Rect.LocalPivotPosition / Physics2DWorld.UnitsPerMeter;
            body = _ownBody = Physics2DWorld.World.CreateBody(new AVector2(p.X, p.Y), Rect.LocalRotation * MathF.PI / 180f, BodyType.Static);
            _ownBody.Tag = this;
        }
        _fixture = body.CreateFixture(CreateShape(_density));
        Configure();
    }

    private void Configure()
    {
        _fixture!.Tag = this;
        _fixture.IsSensor = _isTrigger;
        _fixture.Friction = _friction;
        _fixture.Restitution = _restitution;
    }

    protected override void OnDisable()
    {
        if (_ownBody != null) _ownBody.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_ownBody != null) _ownBody.World?.Remove(_ownBody);
        else if (_fixture?.Body is { World: not null } b) b.Remove(_fixture);
        _fixture = null;
        _ownBody = null;
    }

    protected static float M(float units) => units / Physics2DWorld.UnitsPerMeter;
    protected AVector2 OffsetM => new(M(Offset.X), M(Offset.Y));
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 50;
    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }
    protected override Shape CreateShape(float density) => new CircleShape(M(Radius), density) { Position = OffsetM };
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = new(100, 100);
    public Vector2 Size { get => _size; set { _size = value; Rebuild(); } }

    protected override Shape CreateShape(float density)
    {
        var v = PolygonTools.CreateRectangle(M(Size.X) / 2, M(Size.Y) / 2);
        v.Translate(OffsetM);
        return new PolygonShape(v, density);
    }
}

/// <summary>A convex polygon (at most eight corners), corners in the object's space.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-50, -50), new(50, -50), new(0, 50)];
    public Vector2[] Points { get => _points; set { _points = value; Rebuild(); } }

    protected override Shape CreateShape(float density)
    {
        var v = new Vertices(Points.Length);
        foreach (var p in Points) v.Add(new AVector2(M(p.X + Offset.X), M(p.Y + Offset.Y)));
        v.ForceCounterClockWise();
        return new PolygonShape(v, density);
    }
}
