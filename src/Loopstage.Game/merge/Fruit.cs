/*
 * Detects when this piece meets its equal and when it stays on the red line too long, and reports
 * both through callbacks that Game sets in SpawnFruit. Collisions and NextObj feed OnLevelUp; the
 * red line trigger starts a timer that Update runs to OnGameOver. Game does the removing, scoring
 * and spawning.
 */
using Loopstage.Engine.Logging;
using Loopstage.Engine.Objects;
using Loopstage.Engine.Physics2D;
using Loopstage.Engine.Time;

namespace Loopstage.Game.Merge;

/// <summary>One piece of the merge board.</summary>
public sealed class Fruit : Component, ICollision2DHandler, ITrigger2DHandler
{
    public const string RedlineTag = "Redline";

    public int id;
    public int score;
    public FruitLevel? template;
    public FruitLevel? nextLevel;
    public Action<Fruit, Fruit>? OnLevelUp;
    public Action? OnGameOver;
    public Rigidbody2D? rigidBody;
    public bool isTouchRedline;
    public float timer;
    /// <summary>Played when the piece is made by a merge.</summary>
    public Action<Fruit>? effect;
    private bool _reportedGameOver;

    public void SetSimulated(bool on)
    {
        if (rigidBody != null && !rigidBody.IsDestroyed) rigidBody.Simulated = on;
        // An unsimulated piece forgets its red line contact, so a held one cannot run its timer to
        // a game over.
        if (!on) { isTouchRedline = false; timer = 0; }
    }

    public void PlayFx() => effect?.Invoke(this);

    /// <summary>Lifts this piece one level in place (the x2 booster): a merge of the piece with itself.</summary>
    public void NextObj() => OnLevelUp?.Invoke(this, this);

    public void OnCollisionEnter2D(Collider2D other)
    {
        // Pieces of one level share an object name, so equal names mean equal levels; a top-level
        // piece has no nextLevel and does not merge.
        if (!other.Tag.Contains("Char") || other.SceneObject.Name != SceneObject.Name || nextLevel == null) return;
        var f = other.GetComponent<Fruit>();
        if (f != null) OnLevelUp?.Invoke(this, f);
    }

    public void OnCollisionExit2D(Collider2D other) { }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag != RedlineTag) return;
        isTouchRedline = true;
        timer = 0;
    }

    public void OnTriggerStay2D(Collider2D other) { }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag != RedlineTag) return;
        isTouchRedline = false;
        timer = 0;
    }

    protected override void Update()
    {
        if (!isTouchRedline || _reportedGameOver) return;
        // Leaving the line resets the timer, so two touches of 0.6 s do not add up to a game over.
        timer += GameClock.DeltaTime;
        if (timer <= 1f) return;
        _reportedGameOver = true;
        Log.Info("Game Over");
        OnGameOver?.Invoke();
    }
}
