using Microsoft.Xna.Framework;
using Storyleaf.Engine.Scenes;

/// <summary>The abacus frame: after every release it asks whether every movable ball lies on its own place.</summary>
public sealed class AbacusRoot : Component, ISolvablePuzzle
{
    /// <summary>The rows; each row's children are its movable balls.</summary>
    public List<SceneObject> wrongLines = new();

    /// <summary>The farthest a ball may lie from its place, world units (inclusive).</summary>
    public float epsilon = 0.7f;

    public event EventHandler? AbacusCompleted;

    private IEnumerable<AbacusBallDrag> Balls =>
        wrongLines.SelectMany(row => row.Children).Select(c => c.GetComponent<AbacusBallDrag>()).OfType<AbacusBallDrag>();

    public bool IsInPlace(AbacusBallDrag ball)
    {
        if (ball.correctPosition == null)
        {
            return false;
        }

        var at = ball.Transform.Position;
        var place = ball.correctPosition.Transform.Position;
        return Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(place.X, place.Y)) <= epsilon;
    }

    public void OnBallReleased(object? sender, EventArgs e)
    {
        foreach (var ball in Balls)
        {
            if (!IsInPlace(ball))
            {
                return;
            }
        }

        AbacusCompleted?.Invoke(this, EventArgs.Empty);
    }

    protected override void Start()
    {
        foreach (var ball in Balls)
        {
            ball.Completed += OnBallReleased;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var ball in Balls)
        {
            ball.Completed -= OnBallReleased;
        }
    }
}
