using Emberhop.Testing;
using System.Numerics;

using BenchmarkDotNet.Attributes;

using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Benchmarks.Gameplay;

/// <summary>
/// Frames of the real character prefab on a slab over water: one frame of a held aim (curve, ray,
/// polyline and marker rebuilt), and a whole hop from press to landing.
/// </summary>
[MemoryDiagnoser]
public class PlayerBenchmarks
{
    private const string Scene = """
        { "objects": [
          { "id": "player", "prefab": "Player" },
          { "id": "ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [40, 1, 40] } ] },
          { "id": "water", "layer": "Water", "position": [0, -3, 0], "components": [ { "type": "BoxCollider", "Size": [200, 1, 200] } ] }
        ] }
        """;

    private HeadlessHost _host = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var files = ShippedContent.Files();
        files["scenes/Bench.json"] = Scene;
        _host = new HeadlessHost(ContentSet.FromMemory(files));
        _host.LoadScene("Bench");
        _host.StepFrames(30);
        _host.Input.PointerDown(new Vector2(270, 600));
        for (int i = 0; i < 32; i++) AimFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void AimFrame()
    {
        // A held finger drifting a little, so every frame aims anew.
        float wobble = 20f * MathF.Sin(_frame++ * 0.1f);
        _host.Input.MovePointer(new Vector2(270 + wobble, 600 - 200 + wobble));
        _host.Step();
    }

    [Benchmark]
    public void Hop()
    {
        _host.Input.PointerUp();
        _host.StepFrames(90);
        _host.Input.PointerDown(new Vector2(270, 600));
        _host.Step();
    }
}
