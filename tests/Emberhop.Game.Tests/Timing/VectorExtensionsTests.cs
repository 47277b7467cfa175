/*
 * Checks the vector and transform helpers of the engine by comparing their results with worked
 * values. The pure arithmetic cases run with no setup, while those that touch scene objects,
 * random draws or ray casts first create a HeadlessHost and dispose it when the test ends. The
 * snapping theory gets its host from SnapScene, which fills it with two box colliders and steps it
 * before any ray is cast. Results that pass through trigonometry, angle conversion or physics are
 * compared to a few decimals, the simple component edits exactly.
 */
using System.Numerics;

using Emberhop.Engine;

namespace Emberhop.Game.Tests.Timing;

public class VectorExtensionsTests
{
    private static readonly Vector3 V = new(1, 2, 3);

    /// <summary>
    /// The helpers run while the rows are being built, so an exception in one surfaces in the data
    /// and not in the theory body, which only compares. The unnormalised Project row gives v - n *
    /// dot(v, n): the dot is 2, so y = 1 - 2 * 2 = -3, where a unit normal would give 0. In the
    /// last Clamp row 5 is not below the min of 2 but is above the max of 1, so it becomes 1; -5
    /// and 0 are below the min and become 2.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ComponentEdits => new()
    {
        { V.SetX(9), new(9, 2, 3) },
        { V.SetY(9), new(1, 9, 3) },
        { V.SetZ(9), new(1, 2, 9) },
        { V.AddToX(0.5f), new(1.5f, 2, 3) },
        { V.AddToY(-2), new(1, 0, 3) },
        { V.AddToZ(1), new(1, 2, 4) },
        { V.Flatten(), new(1, 0, 3) },
        { new Vector3(3, 4, 5).Project(Vector3.UnitY), new(3, 0, 5) },
        { new Vector3(1, 1, 0).Project(new Vector3(0, 2, 0)), new(1, -3, 0) }, // the normal is not normalised
        { new Vector3(5, -5, 0.5f).Clamp(Vector3.Zero, Vector3.One), new(1, 0, 0.5f) },
        { new Vector3(5, -5, 0).Clamp(new Vector3(2, 2, 2), new Vector3(1, 1, 1)), new(1, 2, 2) }, // min above max: no throw
    };

    [Theory]
    [MemberData(nameof(ComponentEdits))]
    public void ComponentHelpers_GiveTheEditedCopy(Vector3 actual, Vector3 expected) => Assert.Equal(expected, actual);

    [Fact]
    public void TwoComponentHelpers_EditTheirComponentAndDropZ()
    {
        Assert.Equal(new Vector2(7, 2), new Vector2(1, 2).SetX(7));
        Assert.Equal(new Vector2(1, 7), new Vector2(1, 2).SetY(7));
        Assert.Equal(new Vector2(1, 2), V.ToVector2());
    }

    [Theory]
    [InlineData(1, 0, 90, 0, 1)]
    [InlineData(1, 0, -90, 0, -1)]
    [InlineData(0, 2, 180, 0, -2)]
    [InlineData(1, 1, 360, 1, 1)]
    public void Rotate_TurnsCounterClockwiseByDegrees(float x, float y, float angle, float ex, float ey)
    {
        var r = new Vector2(x, y).Rotate(angle);
        // Four decimals absorb the float error of sine and cosine, which need not give an exact 0
        // at 90 or 180 degrees.
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
    }

    [Theory]
    [InlineData(350, 10, 0.5f, 360)]  // forward by 20, not back by 340
    [InlineData(0, 180, 0.5f, 90)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 720, 0.5f, 0)]
    [InlineData(30, 60, 2f, 60)]     // t clamped
    [InlineData(30, 60, -1f, 30)]
    public void EulerLerp_GoesTheShorterWayRound(float a, float b, float t, float expected)
    {
        // The result is not wrapped into 0..360: from 350 to 10 the shorter way is +20, and half
        // of it gives 360, not 0. A target of 720 is no turn at all from 0.
        var r = new Vector3(a, 0, a).EulerLerp(new Vector3(b, 0, b), t);
        Assert.Equal(expected, r.X, 3);
        Assert.Equal(0, r.Y, 3);
        Assert.Equal(expected, r.Z, 3);
    }

    [Fact]
    public void SetEulerAngles_ReplacesOnlyTheGivenComponents_OrTurnsPartWayWithLerp()
    {
        using var h = new HeadlessHost();
        var t = new SceneObject("Turner").Transform;
        t.EulerAngles = new Vector3(10, 20, 30);

        t.SetEulerAngles(y: 80);
        AssertAngles(new Vector3(10, 80, 30), t.EulerAngles);

        // The turn starts from the 80 set above: 80 + (0 - 80) * 0.25 = 60.
        t.SetEulerAngles(y: 0, lerp: 0.25f);
        AssertAngles(new Vector3(10, 60, 30), t.EulerAngles);
    }

    [Fact]
    public void GetRandomInRange_OnIntegers_IncludesBothEnds()
    {
        using var h = new HeadlessHost();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++) seen.Add(new Vector2Int(1, 3).GetRandomInRange());

        // The set has no order to rely on, hence the sort. With even draws, 200 of them
        // practically cannot miss one of three values.
        Assert.Equal([1, 2, 3], seen.Order());
        for (int i = 0; i < 20; i++) Assert.Equal(2, new Vector2Int(2, 2).GetRandomInRange());
    }

    [Fact]
    public void GetRandomInRange_OnFloats_StaysWithinTheRange()
    {
        using var h = new HeadlessHost();
        for (int i = 0; i < 200; i++) Assert.InRange(new Vector2(-1.5f, 2f).GetRandomInRange(), -1.5f, 2f);
        Assert.Equal(4f, new Vector2(4, 4).GetRandomInRange());
    }

    /// <summary>
    /// Layer indices, not masks: a mask is built by shifting, so Ground becomes 1 &lt;&lt; 6 = 64.
    /// </summary>
    private const int Ground = 6, Platform = 8, Water = 4;

    /// <summary>A ground slab with its top at y = 0 under x in -5..5, and a platform block with its top at y = 3 under x in 2..4.</summary>
    private static HeadlessHost SnapScene()
    {
        var h = new HeadlessHost();
        Slab("Ground", Ground, new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Slab("Block", Platform, new Vector3(3, 2.5f, 0), new Vector3(2, 1, 2));
        // Sizes set after the colliders came alive reach the ray casts with the next physics step.
        h.StepSeconds(0.1f);
        // Ownership passes to the caller, which must dispose the host.
        return h;
    }

    private static void Slab(string name, int layer, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<Emberhop.Engine.Physics.BoxCollider>().Size = size;
    }

    /// <summary>
    /// Columns are point, offset, mask and expected result. The offset raises only the start of the
    /// ray: (-2, -3, 0) with 4 starts at y = 1 and lands at 0, while -4 from y = 2 starts at -2,
    /// under the slab's bottom at -1. A miss returns the point itself, without the offset. The mask
    /// -1 has every bit set and so admits every layer.
    /// </summary>
    public static TheoryData<Vector3, float, int, Vector3> Snaps => new()
    {
        { new(1, 4, 1), 1f, 1 << Ground, new(1, 0, 1) },                          // straight down onto the ground
        { new(-2, -3, 0), 4f, 1 << Ground, new(-2, 0, 0) },                       // a point under the ground, raised above it first
        { new(3, 6, 0), 0f, 1 << Ground, new(3, 0, 0) },                          // the block is on another layer: the ray passes through
        { new(3, 6, 0), 0f, (1 << Ground) | (1 << Platform), new(3, 3, 0) },      // both set: the nearer one
        { new(3, 6, 0), 0f, 1 << Water, new(3, 6, 0) },                           // nothing of the layer below
        { new(1, 2, 1), -4f, 1 << Ground, new(1, 2, 1) },                         // lowered below the ground: nothing under the ray's start
        { new(1, 100.5f, 1), 0f, 1 << Ground, new(1, 100.5f, 1) },                // the ground is beyond 100 units
        { new(1, 99.5f, 1), 0f, 1 << Ground, new(1, 0, 1) },                      // within 100 units
        { new(20, 5, 0), 1f, -1, new(20, 5, 0) },                                 // beside everything
    };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void SnapToLayer_DropsThePointOntoTheFirstMaskedColliderBelow_OrLeavesItWhereItIs(Vector3 point, float offset, int mask, Vector3 expected)
    {
        using var h = SnapScene();

        var snapped = point.SnapToLayer(offset, mask);

        Assert.Equal(expected.X, snapped.X, 3);
        Assert.Equal(expected.Y, snapped.Y, 3);
        Assert.Equal(expected.Z, snapped.Z, 3);
        // A filled optional must give exactly the same answer as the plain vector, so no tolerance
        // is used.
        Assert.Equal(snapped, ((Vector3?)point).SnapToLayer(offset, mask));
    }

    [Fact]
    public void SnapToLayer_OnAnEmptyOptional_StaysEmpty()
    {
        using var h = new HeadlessHost();
        Assert.Null(((Vector3?)null).SnapToLayer(1f, -1));
    }

    /// <summary>
    /// Compares plain numbers without wrapping, so 0 and 360 count as different; expected angles
    /// must be in the turn that EulerAngles returns.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.Z, 2);
    }
}
