/*
 * Times two routes to the same sampled curve: setting points on a BezierPath and building a
 * VertexPath directly, the baseline, or going through a PathHolder component. Both benchmarks
 * refill the shared point array through Aim, then pass their path to Sample. Setup must create the
 * host and holder first, then runs each route 32 times.
 */
using System.Numerics;

using BenchmarkDotNet.Attributes;

using Emberhop.Engine;
using Emberhop.Engine.Paths;

namespace Emberhop.Benchmarks.Paths;

/// <summary>What the aim does every frame: rebuild a three-point jump curve and sample five points along it.</summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    private readonly BezierPath _bezier = new();
    private readonly VertexPath _path = new();
    private readonly Vector3[] _points = new Vector3[3];
    private HeadlessHost _host = null!;
    private PathHolder _holder = null!;
    /// <summary>
    /// Shared by both benchmarks and never reset, so each call continues the sine from wherever the
    /// last one left it.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Host.MakeCurrent();
        _holder = new SceneObject("Aim").AddComponent<PathHolder>();
        for (int i = 0; i < 32; i++) RebuildAndSample();
        for (int i = 0; i < 32; i++) HolderRebuildAndSample();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public Vector3 RebuildAndSample()
    {
        Aim();
        _bezier.SetPoints(_points);
        _path.Build(_bezier);
        return Sample(_path);
    }

    [Benchmark]
    public Vector3 HolderRebuildAndSample()
    {
        Aim();
        _holder.SetPoints(_points);
        return Sample(_holder.Path);
    }

    private void Aim()
    {
        // A full pull varying a little from frame to frame, as a held finger does.
        float pull = 0.9f + 0.1f * MathF.Sin(_frame++ * 0.05f);
        _points[0] = new Vector3(0, 1, 0);
        _points[1] = new Vector3(0, 2 + pull, 2.5f * pull);
        _points[2] = new Vector3(0, 0, 6 * pull);
    }

    private static Vector3 Sample(VertexPath path)
    {
        var sum = Vector3.Zero;
        // Samples fall at 0, 0.2, 0.4, 0.6 and 0.8 of the length; the end point is not read.
        float step = path.Length / 5f;
        for (int i = 0; i < 5; i++) sum += path.GetPointAtDistance(step * i);
        return sum;
    }
}
