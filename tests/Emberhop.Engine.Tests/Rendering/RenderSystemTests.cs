/*
 * Tests which objects the render system lists for custom drawing, how a blob shadow changes with
 * height, and whether a water surface's normals agree with its heights. Each test makes a headless
 * host current, adds the component under test to a new object and reads its computed values, so
 * nothing is drawn.
 */
using System.Numerics;
using Emberhop.Engine.Rendering;

namespace Emberhop.Engine.Tests.Rendering;

public class RenderSystemTests
{
    /// <summary>
    /// A minimal custom mesh of one fixed triangle that reports itself visible, just enough to be
    /// listed.
    /// </summary>
    private sealed class Road : Behaviour, ICustomMesh
    {
        private readonly Vector3[] _v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        private readonly int[] _t = [0, 1, 2];
        public bool Visible => true;
        public Color MeshColor => Color.Gray;
        public ReadOnlySpan<Vector3> Vertices => _v;
        public ReadOnlySpan<int> Triangles => _t;
    }

    [Fact]
    public void CustomMeshes_AreFound_EvenWhenActiveBeforeTheRenderWorldExisted()
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var early = new SceneObject("Early").AddComponent<Road>();
        var world = h.Host.GetSystem<RenderSystem>();
        var late = new SceneObject("Late").AddComponent<Road>();
        Assert.Equal(2, world.Custom.Count);
        Assert.Contains(early, world.Custom);

        late.SceneObject.SetActive(false);
        Assert.DoesNotContain(late, world.Custom);
        late.SceneObject.SetActive(true);
        Assert.Contains(late, world.Custom);
        // Still two: switching an object off and on must not list its mesh twice.
        Assert.Equal(2, world.Custom.Count);
    }

    /// <summary>
    /// With opacity 0.5 and range 10, height 5 leaves 0.5 × (1 - 5 / 10) = 0.25, while the radius
    /// grows from 0.5 to 0.65.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f)]      // standing on the floor: full shadow
    [InlineData(5f, 0.25f, 0.65f)]    // half way to the range: half as dark, wider
    [InlineData(10.5f, 0f, 0f)]       // out of range
    [InlineData(-1f, 0f, 0f)]         // below the floor (sunk in water)
    public void BlobShadow_FadesAndWidensWithHeight(float height, float opacity, float radius)
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var obj = new SceneObject("Flyer");
        obj.Transform.Position = new Vector3(1, height, 2);
        var s = obj.AddComponent<BlobShadow>();
        s.Opacity = 0.5f;
        s.Radius = 0.5f;
        s.MaxDistance = 10;
        h.Step();
        Assert.Equal(opacity, s.CurrentOpacity, 3);
        if (opacity > 0)
        {
            Assert.Equal(radius, s.CurrentRadius, 3);
            // The ground point keeps the object's x and z but sits 0.02 above the floor.
            Assert.Equal(new Vector3(1, 0.02f, 2), s.GroundPoint);
        }
    }
}

public class WaterSurfaceTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3.3f, -7.1f, 1.25f)]
    [InlineData(-12f, 40f, 9.5f)]
    public void Normal_MatchesTheHeightFieldsSlope_AndHeightStaysWithinTheCrest(float x, float z, float t)
    {
        using var h = new HeadlessHost();
        h.Host.MakeCurrent();
        var water = new SceneObject("Sea").AddComponent<WaterSurface>();
        water.WaveHeight = 0.4f;
        const float e = 0.001f;
        // Central differences estimate the slope from heights just either side of the point. The
        // upward normal of a height field is then (-dx, 1, -dz), normalised, which checks NormalAt
        // independently of its own formula.
        float dx = (water.HeightAt(x + e, z, t) - water.HeightAt(x - e, z, t)) / (2 * e);
        float dz = (water.HeightAt(x, z + e, t) - water.HeightAt(x, z - e, t)) / (2 * e);
        var expected = Vector3.Normalize(new Vector3(-dx, 1, -dz));
        Assert.Equal(expected, water.NormalAt(x, z, t), new Vector3Comparer(2e-3f));
        Assert.InRange(water.HeightAt(x, z, t), -0.4f, 0.4f);
    }
}
