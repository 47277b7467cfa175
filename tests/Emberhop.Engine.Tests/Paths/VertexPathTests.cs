/*
 * Checks VertexPath, which samples a BezierPath into vertices and answers queries by distance
 * along them. A test builds a path from anchor points, then asks for positions, directions or
 * rotations and compares them with values that follow from the geometry. These are plain
 * calculations, so no host is needed. The last test keeps one BezierPath and one VertexPath and
 * rebuilds them, to measure what a rebuild allocates.
 */
using Emberhop.Testing;
using System.Numerics;

using Emberhop.Engine.Paths;

namespace Emberhop.Engine.Tests.Paths;

public class VertexPathTests
{
    private static VertexPath Build(params Vector3[] points)
    {
        var path = new VertexPath();
        path.Build(new BezierPath(points));
        return path;
    }

    [Fact]
    public void Curve_PassesThroughItsThreePoints()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(1, 2, 2.5f);
        var p2 = new Vector3(2, -1, 6);
        var path = Build(p0, p1, p2);

        Assert.Equal(p0, path.GetPointAtDistance(0f, EndOfPath.Stop));
        Assert.Equal(p2, path.GetPointAtDistance(path.Length, EndOfPath.Stop));
        // Compared exactly, so the middle anchor has to be a vertex itself and not just lie close
        // to the sampled curve.
        Assert.Contains(p1, path.Vertices.ToArray());
        // Smooth through the middle point: it rises then falls, and is longer than its chords.
        Assert.True(path.Length > Vector3.Distance(p0, p1) + Vector3.Distance(p1, p2));
        Assert.True(path.GetDirectionAtDistance(0.1f).Y > 0f);
        Assert.True(path.GetDirectionAtDistance(path.Length - 0.1f).Y < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 0f, 0f, 10f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 1f, 4f, 0f, 4f)]
    [InlineData(-2f, 1f, 3f, -2f, 4f, 3f, -2f, 9f, 3f)]
    public void CollinearPoints_GiveAPathAsLongAsTheirDistance(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz)
    {
        var a = new Vector3(ax, ay, az);
        var c = new Vector3(cx, cy, cz);
        var path = Build(a, new Vector3(bx, by, bz), c);

        // The anchors are unevenly spaced in the last two rows; control points that overshot a
        // neighbour would make the path double back and measure too long.
        Assert.Equal(Vector3.Distance(a, c), path.Length, 3);
    }

    [Fact]
    public void PointDirectionAndRotation_AtADistance_FollowThePath()
    {
        var path = Build(new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(0, 0, 10));

        var p = path.GetPointAtDistance(2.5f);
        Assert.Equal(2.5f, p.Z, 3);
        Assert.Equal(0f, p.X, 5);
        var dir = path.GetDirectionAtDistance(7f);
        Assert.Equal(1f, dir.Z, 4);
        var forward = Vector3.Transform(Vector3.UnitZ, path.GetRotationAtDistance(7f));
        Assert.Equal(1f, forward.Z, 4);

        var turn = Build(new Vector3(0, 0, 0), new Vector3(5, 0, 5), new Vector3(10, 0, 0));
        var right = Vector3.Transform(Vector3.UnitZ, turn.GetRotationAtDistance(turn.Length / 2f));
        // The corner is symmetric about its middle anchor, so halfway along the path heads
        // straight to +x. Two decimals allow for the sampling.
        Assert.Equal(1f, right.X, 2);
    }

    /// <summary>
    /// On a path of length 10, Loop wraps 12 to 2 and -3 to 7, and the end itself to 0. Reverse
    /// repeats after 20: 12 is 2 back from the end, at 8 and heading backwards, while 25 is 5 into
    /// the next forward run. Stop clamps and keeps the forward direction.
    /// </summary>
    [Theory]
    [InlineData(12f, EndOfPath.Loop, 2f, 1f)]
    [InlineData(-3f, EndOfPath.Loop, 7f, 1f)]
    [InlineData(10f, EndOfPath.Loop, 0f, 1f)]
    [InlineData(12f, EndOfPath.Reverse, 8f, -1f)]
    [InlineData(25f, EndOfPath.Reverse, 5f, 1f)]
    [InlineData(12f, EndOfPath.Stop, 10f, 1f)]
    [InlineData(-3f, EndOfPath.Stop, 0f, 1f)]
    public void EndRule_MapsDistancesOutsideThePath(float distance, EndOfPath rule, float expectedX, float expectedDirX)
    {
        var path = Build(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        Assert.Equal(10f, path.Length, 4);

        Assert.Equal(expectedX, path.GetPointAtDistance(distance, rule).X, 3);
        Assert.Equal(expectedDirX, path.GetDirectionAtDistance(distance, rule).X, 3);
    }

    [Fact]
    public void AVeryLongPath_IsSampledWithinTheVertexCap_AndStillPassesEveryAnchor()
    {
        var points = new Vector3[5000];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(i % 2 == 0 ? 0 : 100, 0, i * 100);
        var path = new VertexPath();
        path.Build(new BezierPath(points));

        // The lower bound holds because each anchor keeps a vertex, however coarse the sampling
        // becomes under the cap.
        Assert.InRange(path.VertexCount, points.Length, VertexPath.MaxVertices + 1);
        Assert.Equal(points[^1], path.Vertices[^1]);
        Assert.Contains(points[2500], path.Vertices.ToArray());
        // The path covers this distance in z alone, and the zigzag in x makes it longer.
        Assert.True(path.Length > 4999 * 100);
    }

    [Fact]
    public void RebuildingAThreePointPath_ReusesItsStorage()
    {
        var bezier = new BezierPath();
        var path = new VertexPath();
        var points = new Vector3[3];
        var sum = Vector3.Zero;
        void Aim(int frame)
        {
            // Swings between 0 and 1, so the path changes shape and length from frame to frame.
            float pull = 0.5f + 0.5f * MathF.Sin(frame * 0.1f);
            points[0] = Vector3.Zero;
            points[1] = new Vector3(0, 1 + pull, 2.5f * pull);
            points[2] = new Vector3(0, -1, 6 * pull);
            bezier.SetPoints(points);
            path.Build(bezier);
            for (int i = 0; i < 5; i++) sum += path.GetPointAtDistance(path.Length / 5 * i);
        }

        // The warm-up goes through the same 20 shapes as the measured loop, so storage has already
        // grown to the largest of them and the 200 rebuilds can be held to zero bytes.
        for (int f = 0; f < 20; f++) Aim(f);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (int f = 0; f < 200; f++) Aim(f % 20);
        }));
        // Using the sum keeps the query results from going unread.
        Assert.NotEqual(Vector3.Zero, sum);
    }
}
