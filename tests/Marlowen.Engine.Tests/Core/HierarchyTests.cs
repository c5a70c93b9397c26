/*
 * Tests the SceneObject tree: how world placement follows from local placement and parents, what
 * reparenting preserves, how Euler angles convert, how children are looked up and how activity is
 * inherited. The tests build small trees by hand with SetParent and need no host or scene. Near
 * compares vectors with a small tolerance, because rotations leave rounding errors.
 */
using System.Numerics;

namespace Marlowen.Engine.Tests.Core;

public class HierarchyTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesThroughParents()
    {
        var parent = new SceneObject("p") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2, 2, 2) };
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = new SceneObject("c");
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // The local point is scaled, then turned, then moved: (1,0,0) becomes (2,0,0), then
        // (0,2,0) after 90 degrees about z, then (10,2,0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAngles);

        // Writing the world position solves for the local one. This is the parent's own position,
        // so the local offset becomes zero and the child then follows the parent exactly.
        child.Position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, child.LocalPosition);

        parent.LocalPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 0), child.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementWhenAsked()
    {
        var a = new SceneObject("a") { LocalPosition = new Vector3(3, 4, 5) };
        var b = new SceneObject("b") { LocalPosition = new Vector3(-1, 2, 0) };
        b.LocalEulerAngles = new Vector3(0, 90, 0);
        a.SetParent(b, keepWorldPlacement: true);
        Near(new Vector3(3, 4, 5), a.Position);

        var c = new SceneObject("c") { LocalPosition = new Vector3(1, 1, 1) };
        c.SetParent(b, keepWorldPlacement: false);
        // Without keeping the world placement, the local values stay as they were and the object
        // moves in the world.
        Near(new Vector3(1, 1, 1), c.LocalPosition);
        Assert.Equal(["a", "c"], b.Children.Select(x => x.Name));
        Assert.Equal(1, c.SiblingIndex);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 300)]
    [InlineData(20, 130, 250)]
    [InlineData(80, 10, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var o = new SceneObject { LocalEulerAngles = new Vector3(x, y, z) };
        var back = o.LocalEulerAngles;
        var q = EulerAngles3.ToQuaternion(back);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // check after it is stricter: the angles themselves must come back, so 300 may not return
        // as -60.
        Assert.True(MathF.Abs(Quaternion.Dot(q, o.LocalRotation)) > 0.9999f, $"{back}");
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a);
        // Since b is already below a, this call would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void ChildrenAreFoundByNameAndPath()
    {
        var root = new SceneObject("root");
        var body = new SceneObject("Body");
        var arm = new SceneObject("Arm");
        body.SetParent(root);
        arm.SetParent(body);
        Assert.Same(body, root.FindChild("Body"));
        Assert.Same(arm, root.FindChild("Body/Arm"));
        // FindChild looks one level down per path segment, so a grandchild needs its full path;
        // FindDescendant searches deeper.
        Assert.Null(root.FindChild("Arm"));
        Assert.Same(arm, root.FindDescendant("Arm"));
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheParents()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.SetParent(a);
        a.SetActive(false);
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
    }
}
