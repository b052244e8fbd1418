/*
 * Checks that physics bodies keep in step with their scene objects when these are copied, switched
 * off or destroyed. Both tests step a loop of their own so that the bodies exist, change the
 * object, step again, and then query points to see what is left in the world. The second test also
 * captures the log, where an error counts as a failure.
 */
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Physics;
using Storyleaf.Engine.Scenes;
using Xunit;

namespace Storyleaf.Engine.Tests.Physics;

public sealed class CopiedColliderTests
{
    [Fact]
    public void ACopiedCollider_ShouldHaveItsOwnBody()
    {
        var loop = new GameLoop();
        var original = loop.ActiveScene.Add(new SceneObject("Key"));
        var collider = original.AddComponent<BoxCollider2D>();
        // Kinematic, so gravity does not carry the key away from the origin, where it is looked
        // for later.
        original.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        loop.Step(0.05f);

        var copy = Objects.Instantiate(original);
        copy.Transform.LocalPosition = new Vector3(5, 0, 0);
        // If the copy shared the original's body, moving it or turning its collider off would make
        // the query at the origin miss.
        copy.GetComponent<BoxCollider2D>()!.Enabled = false;
        loop.Step(0.05f);
        loop.Step(0.05f);

        Assert.True(collider.OverlapPoint(Vector2.Zero));
        Assert.Same(collider, Physics2D.OverlapPointAll(loop, Vector2.Zero).FirstOrDefault());
        Assert.Empty(Physics2D.OverlapPointAll(loop, new Vector2(5, 0)));
    }
}

public sealed class RemovedBodyTests
{
    /// <summary>A moved body's mass is spread over its shapes; taking the body out must not try that again on the way out.</summary>
    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, true)]
    [InlineData(RigidbodyType2D.Dynamic, false)]
    [InlineData(RigidbodyType2D.Kinematic, true)]
    [InlineData(RigidbodyType2D.Kinematic, false)]
    public void ABodyWithItsCollider_ShouldComeOutOfTheWorldQuietly(RigidbodyType2D type, bool destroy)
    {
        using var logs = Storyleaf.Engine.Logging.Log.Capture();
        var loop = new GameLoop();
        var bead = loop.ActiveScene.Add(new SceneObject("Bead"));
        bead.AddComponent(new CircleCollider2D { radius = 0.4f });
        // Zero gravity scale keeps a dynamic bead at the origin for the final query.
        var body = bead.AddComponent(new Rigidbody2D { bodyType = type, gravityScale = 0f });
        loop.Step(0.05f);
        ((Rigidbody2D)body).IsKinematic = type == RigidbodyType2D.Kinematic;
        loop.Step(0.05f);

        if (destroy)
        {
            Objects.DestroyImmediate(bead);
        }
        else
        {
            body.Enabled = false;
        }

        loop.Step(0.05f);

        Assert.Empty(logs.Errors);
        // Without its rigidbody the collider is still there, as scenery.
        Assert.Equal(destroy ? 0 : 1, Physics2D.OverlapPointAll(loop, Vector2.Zero).Count);
    }
}
