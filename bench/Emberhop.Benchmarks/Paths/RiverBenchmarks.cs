using System.Numerics;

using BenchmarkDotNet.Attributes;

using Emberhop.Engine;
using Emberhop.Engine.Paths;

namespace Emberhop.Benchmarks.Paths;

/// <summary>
/// What a flowing river costs each frame: recolouring the strip's lanes and banks for the streaks, on a
/// river the size of the shipped ones (9 units, 2.8 wide, five lanes, banks, a section every 0.25 units).
/// </summary>
[MemoryDiagnoser]
public class RiverBenchmarks
{
    private HeadlessHost _host = null!;
    private RoadMesh _river = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Host.MakeCurrent();
        var o = new SceneObject("River");
        o.SetActive(false);
        var holder = o.AddComponent<PathHolder>();
        _river = o.AddComponent<RoadMesh>();
        _river.RoadWidth = 2.8f;
        _river.Lanes = 5;
        _river.BankWidth = 0.8f;
        _river.FlowSpeed = 1.2f;
        _river.EdgeColor = new Color(0.25f, 0.6f, 0.75f);
        _river.SegmentLength = 0.25f;
        o.SetActive(true);
        holder.SetPoints([Vector3.Zero, new Vector3(3f, 0f, -0.5f), new Vector3(6f, 0f, 0.5f), new Vector3(9f, 0f, 0f)]);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RecolourOneFrame()
    {
        _time += 1f / 60f;
        _river.Recolour(_time);
        return _river.TriangleColors.Length;
    }

    [Benchmark]
    public int RebuildAfterAPathChange()
    {
        _river.Rebuild();
        return _river.Triangles.Length;
    }
}
