/*
 * Checks PathHolder, which turns authored or assigned points into a world path, together with the
 * RoadMesh on the same object that follows it. Two tests load a scene from in-memory JSON and step
 * the host before reading the components; the third assigns points from code. A private host per
 * test holds the content and the log.
 */
using System.Numerics;

using Emberhop.Engine.Paths;

namespace Emberhop.Engine.Tests.Paths;

public sealed class PathHolderTests : IDisposable
{
    private readonly HeadlessHost _h = HeadlessHost.WithContent(new Dictionary<string, string>
    {
        ["scenes/River.json"] = """
        {
          "objects": [
            { "id": "river", "name": "River", "position": [0, 0, 5],
              "components": [
                { "type": "PathHolder", "LocalPoints": [[0, 0, 0], [0, 0, 4], [0, 0, 10]] },
                { "type": "RoadMesh", "RoadWidth": 2, "HeightOffset": 0 }
              ] }
          ]
        }
        """,
    });

    public void Dispose() => _h.Dispose();

    [Fact]
    public void AuthoredLocalPoints_GiveAWorldPath_AndARoadOfTheGivenWidth()
    {
        var river = _h.LoadScene("River").Find("River")!;
        _h.Step();
        var holder = river.GetComponent<PathHolder>()!;
        var road = river.GetComponent<RoadMesh>()!;

        Assert.Equal(new Vector3(0, 0, 5), holder.Path.GetPointAtDistance(0f));
        Assert.Equal(10f, holder.Path.Length, 3);
        Assert.True(road.Visible);
        // The road has a left and a right vertex for each path vertex.
        Assert.Equal(holder.Path.VertexCount * 2, road.Vertices.Length);
        Assert.Equal(0, road.Triangles.Length % 3);
        Assert.Equal(2f, Vector3.Distance(road.Vertices[0], road.Vertices[1]), 4);
        // Half of the width of 2 lies on either side of the path, so the first edge is at x = -1.
        Assert.Equal(-1f, road.Vertices[0].X, 4);
    }

    [Fact]
    public void MovingTheHolder_MovesItsAuthoredPath_AndTellsListeners()
    {
        var river = _h.LoadScene("River").Find("River")!;
        _h.Step();
        var holder = river.GetComponent<PathHolder>()!;
        int changes = 0;
        // Listening starts after the first step, so the initial build is not counted.
        holder.PathChanged += _ => changes++;

        river.Transform.Position = new Vector3(3, 0, 5);
        _h.Step();

        Assert.Equal(1, changes);
        Assert.Equal(new Vector3(3, 0, 5), holder.Path.GetPointAtDistance(0f));
        // The road follows the path: 3 for the move less half the width gives 2.
        Assert.Equal(2f, river.GetComponent<RoadMesh>()!.Vertices[0].X, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TooFewPoints_LogAnErrorNamingTheObject_AndKeepThePreviousPath(int count)
    {
        _h.Host.MakeCurrent();
        var holder = new SceneObject("Aim").AddComponent<PathHolder>();
        holder.SetPoints([Vector3.Zero, new Vector3(0, 0, 3)]);

        // A path needs two points or more; the rejected call must leave the earlier one of length
        // 3 in place.
        holder.SetPoints(new Vector3[count]);

        // Exactly one error also means that the valid call before it logged none.
        var error = Assert.Single(_h.Log.At(LogLevel.Error));
        Assert.Contains("Aim", error.Message);
        Assert.Equal(3f, holder.Path.Length, 4);
    }
}
