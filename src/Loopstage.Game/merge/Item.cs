using System.Numerics;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Physics2D;
using Loopstage.Engine.Ui;

namespace Loopstage.Game.Merge;

/// <summary>
/// The booster cursor: follows the pointer over the board; released after it has touched a piece, it
/// uses its booster on that piece.
/// </summary>
public sealed class Item : Component, ITrigger2DHandler
{
    public bool isHammer;
    public bool isX2;
    /// <summary>Depth of the cursor in front of the camera; the board is flat, so it only keeps its value.</summary>
    public float speed = 1f;
    /// <summary>Makes the hit effect at a board point with a scale.</summary>
    public Action<Vector2, float>? _fx;
    public SceneObject? _fruitObj;
    public Game? game;
    private Rigidbody2D? _body;
    private bool _wasHeld;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody2D>();
        _wasHeld = Input.PointerHeld;
        Follow();
    }

    public void OnTriggerEnter2D(Collider2D other) => Touch(other);
    public void OnTriggerStay2D(Collider2D other) => Touch(other);
    public void OnTriggerExit2D(Collider2D other) { }

    private void Touch(Collider2D other)
    {
        if (other.Tag.Contains("Char")) _fruitObj = other.SceneObject;
    }

    protected override void Update()
    {
        Follow();
        var held = Input.PointerHeld;
        var released = _wasHeld && !held;
        _wasHeld = held;
        if (!released || game == null) return;
        var fruit = _fruitObj is { IsDestroyed: false } o ? o.GetComponent<Fruit>() : null;
        if (fruit == null || !game.IsFruitExist(fruit)) { _fruitObj = null; return; }
        if (isHammer) game.UseHammer(this, fruit);
        else if (isX2) game.UseX2(this, fruit);
    }

    private void Follow()
    {
        if (game == null) return;
        var p = game.PointerOnBoard(Input.PointerPosition);
        if (_body != null) _body.MovePosition(p);
        else Rect.AnchoredPosition += p - Rect.LocalPivotPosition;
    }
}
