/*
 * Checks what a ray reports: which collider it picks, and the point, normal and distance it
 * returns. Layer mask, trigger handling and maximum distance decide what may be hit, and the
 * nearest collider that passes wins. Several tests cast without stepping first, so queries have to
 * reflect colliders as just created or resized. Rays go through a static API that takes no host,
 * so a host is created before casting.
 */
using System.Numerics;

using Emberhop.Engine.Physics;

using PhysicsApi = Emberhop.Engine.Physics.Physics;

namespace Emberhop.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// All 32 bits set, so no layer is filtered out. The masks below set one bit each; Ground, for
    /// example, is 1 &lt;&lt; 6 = 64.
    /// </summary>
    private const int All = -1;
    private const int GroundOnly = 1 << PhysicsFixture.Ground;
    private const int WaterOnly = 1 << PhysicsFixture.Water;
    private const int PlatformOnly = 1 << PhysicsFixture.Platform;

    /// <summary>
    /// From y = 10 straight down: a trigger slab at y 5..6 (Platform), a water box at y 2..3, the ground's top at y = 0.
    /// </summary>
    private static PhysicsFixture Column()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("Water", new Vector3(0, 2.5f, 0), new Vector3(2, 1, 2), PhysicsFixture.Water);
        f.Box("Zone", new Vector3(0, 5.5f, 0), new Vector3(2, 1, 2), PhysicsFixture.Platform, trigger: true);
        return f;
    }

    /// <summary>
    /// Ignoring triggers skips the zone and leaves the water, while a mask of only the zone's layer
    /// then finds nothing. The length cases straddle the ground 10 units down: 9.5 stops at y = 0.5
    /// and misses, 10.5 reaches it. Infinity is a valid length.
    /// </summary>
    [Theory]
    [InlineData(All, QueryTriggers.Hit, 1000f, "Zone", 6f)]
    [InlineData(All, QueryTriggers.Default, 1000f, "Zone", 6f)]
    [InlineData(All, QueryTriggers.Ignore, 1000f, "Water", 3f)]
    [InlineData(GroundOnly, QueryTriggers.Hit, 1000f, "Floor", 0f)]
    [InlineData(WaterOnly | GroundOnly, QueryTriggers.Ignore, 1000f, "Water", 3f)]
    [InlineData(PlatformOnly, QueryTriggers.Ignore, 1000f, null, 0f)]
    [InlineData(GroundOnly, QueryTriggers.Ignore, 9.5f, null, 0f)]
    [InlineData(GroundOnly, QueryTriggers.Ignore, 10.5f, "Floor", 0f)]
    [InlineData(All, QueryTriggers.Ignore, float.PositiveInfinity, "Water", 3f)]
    public void Raycast_Down_HitsTheNearestColliderThatPasses(int mask, QueryTriggers triggers, float maxDistance, string? expected, float hitY)
    {
        using var f = Column();
        // Cast off centre so that the x of the hit point proves it comes from the ray and not from
        // the collider's centre.
        bool hit = PhysicsApi.Raycast(new Vector3(0.3f, 10, -0.2f), -Vector3.UnitY, out var h, maxDistance, mask, triggers);
        Assert.Equal(expected is not null, hit);
        // Rows that expect a miss carry 0 as a filler height, so nothing further is compared.
        if (!hit) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(hitY, h.Point.Y, 1e-3f);
        Assert.Equal(0.3f, h.Point.X, 1e-3f);
        Assert.Equal(10f - hitY, h.Distance, 1e-3f);
        Assert.Equal(Vector3.UnitY, h.Normal);
    }

    [Fact]
    public void Raycast_SeesAColliderResizedByCode_BeforeTheNextStep()
    {
        using var f = new PhysicsFixture();
        // Sized after they were enabled: queries must see the new bounds, not the 1 × 1 × 1 default.
        var slab = new SceneObject("Slab");
        slab.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 8);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(20, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 8, 8);
        // At x = z = 3.5 the ray is inside the 8 wide slab, which reaches 4, but far outside a
        // default box, which reaches 0.5. The wall is probed the same way at y = 3.5. No step runs
        // in between.
        Assert.True(PhysicsApi.Raycast(new Vector3(3.5f, 10, 3.5f), -Vector3.UnitY, out var h));
        Assert.Same(slab, h.SceneObject);
        Assert.Equal(0.5f, h.Point.Y, 3);
        Assert.True(PhysicsApi.Raycast(new Vector3(10, 3.5f, 3.5f), Vector3.UnitX, out var w));
        Assert.Same(wall, w.SceneObject);
    }

    [Fact]
    public void Raycast_DefaultTriggers_FollowTheSystemSetting()
    {
        using var f = Column();
        // The cast below passes no trigger option, so it falls back to this setting and skips the
        // zone, reaching the water.
        f.System.QueriesHitTriggers = false;
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h));
        Assert.Equal("Water", h.SceneObject.Name);
    }

    [Fact]
    public void Raycast_Sideways_ReportsPointNormalAndDistanceOfAnUnnormalisedDirection()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        wall.Transform.EulerAngles = new Vector3(0, 0, 0);
        // The direction has length 3, yet the distance must come out in world units: the wall's
        // near face is at 5 - 0.5 = 4.5, not 1.5 direction lengths.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), new Vector3(3, 0, 0), out var h));
        Assert.Equal(new Vector3(4.5f, 1, 0), h.Point);
        Assert.Equal(-Vector3.UnitX, h.Normal);
        Assert.Equal(4.5f, h.Distance, 1e-4f);
    }

    [Fact]
    public void Raycast_SeesColliderPlacedAfterItWasAdded_AndFollowsItOnceMoved()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, Vector3.One);
        // Moved after its collider was added and before any step; the ray at z = 10 must already
        // find it there.
        box.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 10), -Vector3.UnitY, out var h, 10f));
        Assert.Equal(0.5f, h.Point.Y, 1e-4f);

        // A static collider moved by code (a tween, say) is found at its new place after the next fixed step.
        box.Transform.Position = new Vector3(0, 0, 10.5f);
        f.H.StepSeconds(0.1f);
        // z = 10.9 lies inside the box's new span of 10 to 11 and outside its old one of 9.5 to
        // 10.5, so a stale position would miss.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 10.9f), -Vector3.UnitY, out h, 10f));
    }

    /// <summary>
    /// In turn: no direction, zero length, negative length, NaN length and a NaN direction.
    /// Colliders lie straight below the origin, so a miss can't be put down to an empty scene.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, -1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, -3f)]
    [InlineData(0f, -1f, 0f, float.NaN)]
    [InlineData(float.NaN, -1f, 0f, 10f)]
    public void Raycast_WithADegenerateRay_HitsNothing(float dx, float dy, float dz, float maxDistance)
    {
        using var f = Column();
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), new Vector3(dx, dy, dz), out _, maxDistance));
    }

    [Fact]
    public void Raycast_WithoutAnyCollider_HitsNothing()
    {
        // A bare host without project content: the query must cope with an empty world and leave
        // the hit without a collider.
        using var h = new HeadlessHost();
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit));
        Assert.Null(hit.Collider);
    }
}
