/*
 * Checks how a transform turns angles into directions and how parenting affects placement, order
 * and activation. Tests that create a SceneObject build a HeadlessHost first, because the object
 * needs a scene to live in; the Euler round trip is plain maths and runs without one. Vectors are
 * compared through Near, which allows for the rounding that rotations bring.
 */
using System.Numerics;
using Emberhop.Engine;

namespace Emberhop.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerAngles_FollowTheLeftHandedYUpFrame(float x, float y, float z, float fx, float fy, float fz)
    {
        using var h = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    // Rows that tell the orders apart: z is applied before x, and x before y.
    [Theory]
    [InlineData(90, 90, 0, 0, -1, 0, 1, 0, 0)]
    [InlineData(90, 0, 90, 0, -1, 0, -1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]
    public void EulerAngles_ApplyZThenXThenY(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        using var h = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        // For the row 90, 90, 0 the pitch takes forward from +z to -y, where yaw leaves it, and
        // takes up from +y to +z, which yaw turns to +x. With yaw first, forward would end at +x
        // instead.
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
        Near(new Vector3(ux, uy, uz), t.Up);
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 0)]   // straight up: the up hint is useless, forward still holds
    [InlineData(0, -1, 0)]
    [InlineData(0, 0, -3)]
    public void Forward_CanBeSet(float x, float y, float z)
    {
        using var h = new HeadlessHost();
        var t = new SceneObject("t").Transform;
        t.Forward = new Vector3(x, y, z);
        // The row 0, 0, -3 shows that the length of the assigned vector is dropped and its
        // direction kept.
        Near(Vector3.Normalize(new Vector3(x, y, z)), t.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(t.Forward, t.Up)) < 1e-4f);
        // In this left-handed frame right is up cross forward; the opposite order would give left.
        Near(Vector3.Cross(t.Up, t.Forward), t.Right);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        // Angles come back between 0 and 360, so 270 and 350 must not return as -90 and -10. The
        // rows stay away from a pitch of 90 degrees, where yaw and roll turn about the same axis
        // and the split is not unique.
        var back = MathX.ToEuler(MathX.FromEuler(x, y, z));
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void SetParent_KeepsTheWorldPlacement_OrTheLocalOne()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.Position = new Vector3(1, 0, 2);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(1, 0, 2), child.Position);
        // The child lies 2 along world z from the parent. Undoing the yaw of 90 turns that into -2
        // along x, and the scale of 2 halves it to -1.
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        child.SetParent(null);
        Near(new Vector3(1, 0, 2), child.Position);
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 2), child.LocalPosition);
        // The local 1, 0, 2 is scaled to 2, 0, 4, turned by the yaw to 4, 0, -2, and then moved by
        // the parent's 1 along x.
        Near(new Vector3(1 + 4, 0, -2), child.Position);
    }

    [Fact]
    public void MovingAParent_MovesItsChildren_AndBumpsTheirVersion()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(0, 1, 0);
        // Reading the world position before the move means that a value kept from here and not
        // refreshed would fail the last check.
        _ = child.Position;
        int v = child.Version;
        parent.Position = new Vector3(0, 0, 5);
        Assert.NotEqual(v, child.Version);
        Near(new Vector3(0, 1, 5), child.Position);
    }

    [Fact]
    public void ChildrenKeepTheirOrder_WhenParented_AndWhenDetachedToTheRoot()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("p").Transform;
        var kids = new[] { "a", "b", "c" }.Select(n => new SceneObject(n).Transform).ToArray();
        foreach (var k in kids) k.SetParent(parent);
        Assert.Equal(kids, parent.Children);
        parent.DetachChildren();
        Assert.Empty(parent.Children);
        // Detached children join the roots behind those already there, in the order they had under
        // the parent.
        Assert.Equal(["p", "a", "b", "c"], parent.SceneObject.Scene!.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void ParentingUnderADescendant_IsRefused()
    {
        using var h = new HeadlessHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Accepting this would close a loop in which neither object has a root above it.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void ParentingUnderAnInactiveObject_DeactivatesTheChild()
    {
        using var h = new HeadlessHost();
        var off = new SceneObject("off");
        off.SetActive(false);
        var p = new SceneObject("c").AddComponent<Probe>();
        p.Transform.SetParent(off.Transform);
        Assert.False(p.SceneObject.ActiveInHierarchy);
        // The child was active when the component was added, so it is created and enabled first;
        // reparenting then disables it at once, without a step.
        Assert.Equal(["c.Create", "c.Enable", "c.Disable"], p.Journal);
    }
}
