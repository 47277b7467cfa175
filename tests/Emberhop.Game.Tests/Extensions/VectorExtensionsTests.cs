/*
 * Compares the vector and transform helpers with worked results: component edits, projection,
 * clamping, rotation in degrees, angle interpolation and random picks from a range. The pure
 * helpers take their cases from tables, while the tests that need scene objects, random numbers or
 * layers open a headless host first and dispose of it when they end. Component edits must match
 * exactly; rotated vectors and angles are compared to a few decimals.
 */
using System.Numerics;

using Emberhop.Engine;

namespace Emberhop.Game.Tests.Extensions;

public class VectorExtensionsTests
{
    private static readonly Vector3 V = new(1, 2, 3);

    /// <summary>
    /// The helpers run while this table is built, so the theory itself just compares finished
    /// values. Projecting (1, 1, 0) with normal (0, 2, 0) takes the dot product 2 times the normal,
    /// (0, 4, 0), off the vector and leaves (1, -3, 0). In the last row 5 is above its maximum and
    /// becomes 1, while -5 and 0 are below their minimum and become 2.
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
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
    }

    /// <summary>
    /// The shorter signed difference times t is added to the start without wrapping: 350 to 10 is
    /// +20, so half way is 360, and 10 to 350 is -20, so half way is 0. Whole turns, as in 0 to
    /// 720, count as no difference.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 360)]  // forward by 20, not back by 340
    [InlineData(0, 180, 0.5f, 90)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 720, 0.5f, 0)]
    [InlineData(30, 60, 2f, 60)]     // t clamped
    [InlineData(30, 60, -1f, 30)]
    public void EulerLerp_GoesTheShorterWayRound(float a, float b, float t, float expected)
    {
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

        // A quarter of the way from 80 to 0 is 60; X and Z are left out of the call and keep their
        // values.
        t.SetEulerAngles(y: 0, lerp: 0.25f);
        AssertAngles(new Vector3(10, 60, 30), t.EulerAngles);
    }

    [Fact]
    public void GetRandomInRange_OnIntegers_IncludesBothEnds()
    {
        using var h = new HeadlessHost();
        var seen = new HashSet<int>();
        // With three possible values, 200 even draws practically cannot miss one, so a missing 1
        // or 3 points to an excluded end.
        for (int i = 0; i < 200; i++) seen.Add(new Vector2Int(1, 3).GetRandomInRange());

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

    [Fact]
    public void SnapToLayer_OnAnEmptyOptional_StaysEmpty()
    {
        using var h = new HeadlessHost();
        Assert.Null(((Vector3?)null).SnapToLayer(1f, -1));
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Z, actual.Z, 2);
    }
}
