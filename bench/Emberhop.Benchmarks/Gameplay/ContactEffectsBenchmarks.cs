using Emberhop.Testing;
using System.Numerics;

using BenchmarkDotNet.Attributes;

using Emberhop.Engine;
using Emberhop.Engine.Content;
using Talmet.Pooling;

namespace Emberhop.Benchmarks.Gameplay;

/// <summary>
/// One landing puff of the shipped character handed out of its warm pool, placed, its emitters restarted,
/// and given back. Once the pool is warm this should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ContactEffectsBenchmarks
{
    private HeadlessHost _host = null!;
    private ContactEffects _effects = null!;
    private Pooler _puffs = null!;

    [GlobalSetup]
    public void Setup()
    {
        var files = ShippedContent.Files();
        files["scenes/Bench.json"] = """{ "objects": [ { "id": "player", "prefab": "Player" } ] }""";
        _host = new HeadlessHost(ContentSet.FromMemory(files));
        var scene = _host.LoadScene("Bench");
        _host.StepFrames(10);
        _effects = EngineObject.FindObjectOfType<ContactEffects>()!;
        _puffs = scene.Find("Player/Landing Puffs")!.GetComponent<Pooler>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int PuffFromWarmPool()
    {
        _host.Host.MakeCurrent();
        _effects.Spawn(_puffs, new Vector3(1f, 0f, 2f));
        _puffs.ReturnAllActiveToPool();
        return _puffs.ReserveCount;
    }
}
