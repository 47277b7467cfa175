/*
 * Measures two object pools and a grid pattern, all prepared once in Setup. The pools come from an
 * in-memory scene, while the pattern is built in code. The Pooler benchmarks return what they
 * take, and the plain-pool benchmark leaves its result inactive, so repeated calls start from the
 * same occupancy.
 */
using BenchmarkDotNet.Attributes;
using Emberhop.Engine;
using OrrelPackages.Tool;
using Talmet.Pooling;

namespace Emberhop.Benchmarks.Pooling;

/// <summary>
/// Pool hand-out and return, the plain pool's scan for a free object, and grid pattern queries.
/// Hand-out and return should allocate nothing once the pool is warm.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private HeadlessHost _host = null!;
    private Pooler _pooler = null!;
    private SceneObjectPooler _plain = null!;
    private GridPattern _pattern = null!;
    private readonly List<IPoolable> _handedOut = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["prefabs/Puff.json"] = """{"objects": [{"name": "Puff", "components": [{"type": "PooledEffect"}]}]}""",
            ["prefabs/Rock.json"] = """{"objects": [{"name": "Rock"}]}""",
            ["scenes/Bench.json"] = """
                {"objects": [
                  {"name": "Pool", "components": [{"type": "Pooler", "m_initialSize": 32, "m_template": {"prefab": "Puff"}, "m_setAsParent": true}]},
                  {"name": "Plain", "components": [{"type": "SceneObjectPooler", "m_initialSize": 64, "m_template": {"prefab": "Rock"}}]}
                ]}
                """,
        });
        var scene = _host.LoadScene("Bench");
        _pooler = scene.Find("Pool")!.GetComponent<Pooler>()!;
        _plain = scene.Find("Plain")!.GetComponent<SceneObjectPooler>()!;
        _host.StepFrames(40);
        // Activates 63 of the initial 64 objects, leaving one for the plain-pool benchmark to
        // find.
        for (int i = 0; i < 63; i++) _plain.GetItemFromPool().SetActive(true);

        _pattern = DataAsset.Create<GridPattern>("Bench");
        var palette = new List<CellData> { new(), new(), new() };
        var cells = new List<Cell>();
        // Leaves out cells where x + y divides by 3, so 170 of the 256 positions are listed.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                if ((x + y) % 3 != 0) cells.Add(new Cell(palette[(x * y) % 3].m_GUID, x, y, _pattern));
        _pattern.Init(16, 16, palette, cells);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int HandOutAndReturnOne()
    {
        _host.Host.MakeCurrent();
        var item = _pooler.GetItemFromPool();
        _pooler.ReturnToPool(item);
        return _pooler.ReserveCount;
    }

    [Benchmark]
    public int HandOutThirtyTwoAndReturnAll()
    {
        _host.Host.MakeCurrent();
        // Clear keeps the list's capacity, so once it has held 32 items the adds no longer grow
        // it.
        _handedOut.Clear();
        for (int i = 0; i < 32; i++) _handedOut.Add(_pooler.GetItemFromPool());
        _pooler.ReturnAllActiveToPool();
        return _pooler.ReserveCount;
    }

    [Benchmark]
    public SceneObject PlainPoolScanPastSixtyThreeInUse()
    {
        // The result must stay inactive: activating it would use up the last free object and
        // change what later calls measure.
        _host.Host.MakeCurrent();
        return _plain.GetItemFromPool();
    }

    /// <summary>
    /// Position (15, 15) has no listed cell, since 15 + 15 = 30 divides by 3, so this times the
    /// lookup of a gap.
    /// </summary>
    [Benchmark]
    public string PatternTagAtLastCell() => _pattern.GetTag(15, 15);

    [Benchmark]
    public int PatternRowWalk()
    {
        // Row 8 has 11 listed cells: x = 1, 4, 7, 10 and 13 were skipped.
        int n = 0;
        foreach (var _ in _pattern.Row(8)) n++;
        return n;
    }
}
