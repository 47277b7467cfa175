/*
 * Times a variable write, a channel raise and a frame of timers on one warm host built from
 * in-memory JSON. Setup loads the scene, subscribes two handlers, starts 100 timers and steps ten
 * frames before anything is measured. The handlers and timer callbacks all write to one float,
 * which two of the benchmarks return so that the work has a used result.
 */
using BenchmarkDotNet.Attributes;
using Corvane.ScriptableArchitecture;
using Emberhop.Engine;
using Timer = Corvane.Timer;

namespace Emberhop.Benchmarks.Architecture;

/// <summary>
/// The framework's hot paths: a variable write with subscribers, a channel raise over listeners, and
/// one frame of running timers. All three should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class ArchitectureBenchmarks
{
    private HeadlessHost _host = null!;
    private FloatVariable _variable = null!;
    private EventNoParam _channel = null!;
    private float _sink;
    private BenchCounter _counter = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Sixteen objects with one response each, all aimed at the same counter, so one raise adds
        // 16 to its total.
        var listeners = string.Join(",\n", Enumerable.Range(0, 16).Select(i => $$"""
            {"components": [{"type": "EventListenerNoParam", "m_eventResponses": [
              {"Event": {"asset": "LevelEnd"}, "Response": [{"target": {"ref": "counter", "component": "BenchCounter"}, "method": "Count"}]}]}]}
            """));
        _host = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["assets/LevelEnd.json"] = """{"type": "EventNoParam"}""",
            ["scenes/Bench.json"] = $$"""{"objects": [{"id": "counter", "components": [{"type": "BenchCounter"}]}, {{listeners}}]}""",
        });
        var scene = _host.LoadScene("Bench");
        // Index 0 relies on the counter being written first in the scene's object list, ahead of
        // the listeners.
        _counter = scene.GetRootObjects()[0].GetComponent<BenchCounter>()!;
        _channel = _host.Host.Assets.Get<EventNoParam>("LevelEnd")!;

        _variable = FloatVariable.CreateInstance("Health", 0f);
        // Together the two handlers add half of each written value: a write of 4 adds 4, then
        // takes off 2.
        _variable.OnValueChanged += v => _sink += v;
        _variable.OnValueChanged += v => _sink -= v * 0.5f;

        var timer = new SceneObject("timers").AddComponent<Timer>();
        for (int i = 0; i < 100; i++)
            timer.StartSinerpTimer("t" + i, v => _sink += v, 1e6f, 0f, 1f);
        _host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float VariableWrite()
    {
        _host.Host.MakeCurrent();
        _variable.Value = _variable.Value + 1f;
        return _sink;
    }

    [Benchmark]
    public int RaiseOverSixteenListeners()
    {
        _host.Host.MakeCurrent();
        _channel.Raise();
        return _counter.Calls;
    }

    [Benchmark]
    public float FrameWithHundredTimers()
    {
        _host.Step();
        return _sink;
    }
}
