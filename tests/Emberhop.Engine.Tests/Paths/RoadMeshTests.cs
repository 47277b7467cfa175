using System.Numerics;

using Emberhop.Engine.Paths;

namespace Emberhop.Engine.Tests.Paths;

public sealed class RoadMeshTests : IDisposable
{
    private static readonly Color Mid = new(0.1f, 0.4f, 0.6f), Edge = new(0.3f, 0.6f, 0.8f), Bank = new(0.7f, 0.6f, 0.4f);
    private readonly HeadlessHost _h = new(seed: 5);

    public void Dispose() => _h.Dispose();

    // A straight river 20 units along +z, 2 wide, with 4 lanes and banks.
    private RoadMesh River(float flowSpeed)
    {
        var o = new SceneObject("River");
        o.SetActive(false);
        var holder = o.AddComponent<PathHolder>();
        var road = o.AddComponent<RoadMesh>();
        road.RoadWidth = 2f;
        road.HeightOffset = 0f;
        road.Lanes = 4;
        road.Color = Mid;
        road.EdgeColor = Edge;
        road.BankWidth = 1f;
        road.BankHeight = 0.1f;
        road.BankDrop = 0.2f;
        road.BankColor = Bank;
        road.FlowSpeed = flowSpeed;
        road.FlowLength = 4f;
        road.FlowStrength = 1f;
        road.FlowColor = new Color(1f, 1f, 1f);
        road.SegmentLength = 0.5f;
        o.SetActive(true);
        holder.SetPoints([Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20)]);
        return road;
    }

    [Fact]
    public void ARiver_HasBanksThatRiseBesideItAndSinkOutside_AndLanesShadingFromTheMiddleToTheSides()
    {
        var road = River(flowSpeed: 0f);
        // Across one section: bank drop, ridge, five lane edges, ridge, bank drop.
        var v = road.Vertices;
        Assert.Equal(0, v.Length % 9);
        float[] xs = new float[9], ys = new float[9];
        for (int i = 0; i < 9; i++) { xs[i] = v[i].X; ys[i] = v[i].Y; }
        Assert.Equal([-2f, -1.45f, -1f, -0.5f, 0f, 0.5f, 1f, 1.45f, 2f], xs.Select(x => MathF.Round(x, 3)).ToArray());
        Assert.Equal([-0.2f, 0.1f, 0f, 0f, 0f, 0f, 0f, 0.1f, -0.2f], ys.Select(y => MathF.Round(y, 3)).ToArray());
        // Sections are at least half a unit apart, not one per path vertex.
        Assert.InRange(v.Length / 9, 30, 42);

        var colours = road.TriangleColors;
        Assert.Equal(road.Triangles.Length / 3, colours.Length);
        // First row of quads across: two bank quads, four lanes, two bank quads; two triangles each.
        Assert.Equal(Bank, colours[0]);
        Assert.Equal(Bank, colours[15]);
        var outer = colours[4];
        var inner = colours[6];
        Assert.Equal(colours[4], colours[10]); // symmetric about the middle
        Assert.True(Vector3.Distance(new(inner.R, inner.G, inner.B), new(Mid.R, Mid.G, Mid.B)) <
                    Vector3.Distance(new(outer.R, outer.G, outer.B), new(Mid.R, Mid.G, Mid.B)));
    }

    [Fact]
    public void Streaks_TravelDownstreamAtTheFlowSpeed_AndStandStillWhenTheGameIsPaused()
    {
        var road = River(flowSpeed: 2f);
        int mid = 4; // a lane quad next to the middle, in the first row; rows are 16 triangles apart
        float Brightest(float time)
        {
            road.Recolour(time);
            var c = road.TriangleColors;
            int rows = c.Length / 16, best = 0;
            // Within the first streak length only, so one streak is followed.
            for (int r = 0; r < rows && r * 0.5f < 4f; r++)
                if (c[r * 16 + mid].R > c[best * 16 + mid].R) best = r;
            return best * 0.5f;
        }
        float at0 = Brightest(0f);
        float at05 = Brightest(0.5f);
        // One unit further along after half a second at 2 units a second (less a little near the banks).
        float moved = (at05 - at0 + 4f) % 4f;
        Assert.InRange(moved, 0.5f, 1.5f);

        _h.Step();
        var before = road.TriangleColors.ToArray();
        GameTime.TimeScale = 0f;
        _h.StepFrames(10);
        Assert.Equal(before, road.TriangleColors.ToArray());
        GameTime.TimeScale = 1f;
    }

    [Fact]
    public void APlainRoad_KeepsOneColour()
    {
        var o = new SceneObject("Road");
        var holder = o.AddComponent<PathHolder>();
        var road = o.AddComponent<RoadMesh>();
        holder.SetPoints([Vector3.Zero, new Vector3(0, 0, 5)]);
        Assert.True(road.TriangleColors.IsEmpty);
        Assert.Equal(holder.Path.VertexCount * 2, road.Vertices.Length);
    }

    [Fact]
    public void AHolderGivenAfterCreation_IsDrawnAndFollowed_AndTheOldOneNoLongerRebuildsIt()
    {
        var o = new SceneObject("Road");
        var own = o.AddComponent<PathHolder>();
        var road = o.AddComponent<RoadMesh>();
        own.SetPoints([Vector3.Zero, new Vector3(0, 0, 5)]);
        var other = new SceneObject("Other").AddComponent<PathHolder>();
        other.SetPoints([new Vector3(10, 0, 0), new Vector3(10, 0, 5)]);

        road.PathHolder = other;
        Assert.Equal(10f, road.Vertices[0].X, 0.51f);

        other.SetPoints([new Vector3(20, 0, 0), new Vector3(20, 0, 5)]);
        Assert.Equal(20f, road.Vertices[0].X, 0.51f);
        var drawn = road.Vertices.ToArray();
        own.SetPoints([Vector3.Zero, new Vector3(0, 0, 9)]);
        Assert.Equal(drawn, road.Vertices.ToArray());
    }
}
