/*
 * Checks that values which cannot be simulated are refused, and that zero sizes are adjusted
 * instead. The bad calls form a table of named lambdas, each run against a fresh box by one
 * theory. The remaining tests cover colliders without thickness and calls that misuse the world,
 * such as mixing in a body from another one.
 */
using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

public class PhysicsInputTests
{
    /// <summary>
    /// The name in each row is what a failed message check prints, as a lambda says little about
    /// itself.
    /// </summary>
    public static TheoryData<string, Action<PhysicsBody>> BadCalls => new()
    {
        { "NaN position", b => b.Position = new Vector3(float.NaN, 0f, 0f) },
        { "infinite drive", b => b.DriveTo(new Vector3(0f, float.PositiveInfinity, 0f)) },
        { "zero rotation", b => b.Rotation = default },
        { "NaN velocity", b => b.Velocity = new Vector3(0f, 0f, float.NaN) },
        { "zero mass", b => b.Mass = 0f },
        { "negative mass", b => b.Mass = -1f },
        { "negative drag", b => b.LinearDrag = -0.1f },
        { "NaN angular drag", b => b.AngularDrag = float.NaN },
        { "negative box", b => b.AddBox(Vector3.Zero, new Vector3(1f, -1f, 1f)) },
        { "NaN sphere", b => b.AddSphere(Vector3.Zero, float.NaN) },
        { "negative capsule", b => b.AddCapsule(Vector3.Zero, 0.5f, -2f) },
        { "NaN centre", b => b.AddBox(new Vector3(float.NaN), Vector3.One) },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_values_are_refused_with_a_clear_error_and_change_nothing(string what, Action<PhysicsBody> call)
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0f, 2f, 0f));
        body.Mass = 2f;
        // The collider count belongs to the snapshot so that a refused AddBox, AddSphere or
        // AddCapsule must not leave a collider behind. The comparison comes before any step,
        // because gravity then moves the body.
        var before = (body.Position, body.Rotation, body.Velocity, body.Mass, body.LinearDrag, body.AngularDrag, body.Colliders.Count);

        // ThrowsAny also accepts classes derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        var error = Assert.ThrowsAny<ArgumentException>(() => call(body));
        Assert.False(string.IsNullOrWhiteSpace(error.Message), what);
        Assert.Equal(before, (body.Position, body.Rotation, body.Velocity, body.Mass, body.LinearDrag, body.AngularDrag, body.Colliders.Count));
        // Stepping on could bring out a bad value that was stored despite the exception.
        scene.Step(5);
        Assert.True(float.IsFinite(body.Position.Y));
    }

    [Fact]
    public void Zero_sizes_are_raised_to_a_thin_but_working_collider()
    {
        using var scene = new PhysicsScene();
        var body = scene.World.CreateBody(BodyMotion.Dynamic, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var flat = body.AddBox(Vector3.Zero, new Vector3(1f, 0f, 1f));
        var point = body.AddSphere(Vector3.Zero, 0f);
        var capsule = body.AddCapsule(Vector3.Zero, 0.25f, 0f);
        scene.Step(100);

        Assert.Equal(PhysicsCollider.MinimumExtent, flat.Size.Y);
        Assert.Equal(PhysicsCollider.MinimumExtent, point.Radius);
        // A capsule's height includes its round ends, so it cannot be less than twice the radius:
        // 0 becomes 2 * 0.25 = 0.5. That makes it the shape reaching lowest, and the body rests
        // with its centre at 0.25.
        Assert.Equal(0.5f, capsule.Height);
        Assert.Equal(0.25f, body.Position.Y, 0.05f);
    }

    [Fact]
    public void Bad_steps_and_world_misuse_are_refused()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Raycast(Vector3.Zero, Vector3.Zero, 1f, out _));
        Assert.Throws<ArgumentException>(() => world.IgnorePair(scene.FloorCollider!, scene.FloorCollider!));
        Assert.Throws<InvalidOperationException>(() => scene.Floor!.DriveTo(Vector3.One));

        // A second world supplies a body and a collider that are valid in themselves but foreign
        // to the first world.
        using var other = new PhysicsWorld();
        var stranger = other.CreateBody();
        Assert.Throws<ArgumentException>(() => world.RemoveBody(stranger));
        Assert.Throws<ArgumentException>(() => world.IgnorePair(scene.FloorCollider!, stranger.AddBox(Vector3.Zero, Vector3.One)));
    }
}
