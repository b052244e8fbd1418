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
        original.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        loop.Step(0.05f);

        var copy = Objects.Instantiate(original);
        copy.Transform.LocalPosition = new Vector3(5, 0, 0);
        copy.GetComponent<BoxCollider2D>()!.Enabled = false;
        loop.Step(0.05f);
        loop.Step(0.05f);

        Assert.True(collider.OverlapPoint(Vector2.Zero));
        Assert.Same(collider, Physics2D.OverlapPointAll(loop, Vector2.Zero).FirstOrDefault());
        Assert.Empty(Physics2D.OverlapPointAll(loop, new Vector2(5, 0)));
    }
}
