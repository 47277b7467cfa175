/*
 * Measures three engine costs at scale: dispatching updates, resuming routines and loading a
 * scene. Each benchmark class builds its own headless host in setup and disposes it in cleanup.
 * The first two create 10,000 items, step three frames to warm up, then time single steps of 1/60
 * s; the third prepares scene JSON once and times only the load.
 */
using System.Collections;
using System.Text;
using BenchmarkDotNet.Attributes;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Benchmarks.Core;

public interface ITickable
{
    void Tick();
}

public sealed class Ticker : Behaviour, ITickable
{
    public int Count;
    /// <summary>
    /// The same increment as Tick, so the engine frame and the plain loop differ in how they reach
    /// it, not in the work done.
    /// </summary>
    protected override void OnUpdate() => Count++;
    public void Tick() => Count++;
}

public sealed class Idle : Behaviour
{
    public float _value;
}

public sealed class RoutineOwner : Behaviour
{
    public int Steps;

    public IEnumerator Forever()
    {
        while (true)
        {
            Steps++;
            yield return null;
        }
    }
}

/// <summary>
/// One frame of 10,000 updating behaviours against a plain loop over an interface on the same objects;
/// the ratio of the two is the cost of the engine's dispatch and frame plumbing.
/// </summary>
[MemoryDiagnoser]
public class UpdateDispatch
{
    private HeadlessHost _host = null!;
    private ITickable[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var list = new List<ITickable>();
        // Keeps the references, so the plain loop visits the very instances that the engine
        // updates.
        for (int i = 0; i < 10_000; i++) list.Add(new SceneObject("t" + i).AddComponent<Ticker>());
        _plain = list.ToArray();
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainInterfaceLoop()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark]
    public void EngineFrame() => _host.Host.Step(1f / 60f);
}

/// <summary>10,000 routines that wait for the next frame, resumed by one frame.</summary>
[MemoryDiagnoser]
public class RoutineResume
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        // Each call to Forever makes a separate enumerator, but all share one owner, so resuming
        // them all once adds 10,000 to Steps.
        for (int i = 0; i < 10_000; i++) owner.StartRoutine(owner.Forever());
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void ResumeAll() => _host.Host.Step(1f / 60f);
}

/// <summary>Building and opening a scene of 500 objects with two components each.</summary>
[MemoryDiagnoser]
public class SceneLoad
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < 500; i++)
        {
            if (i > 0) sb.Append(",\n");
            // Every tenth object is a root and the nine after it are its children: o17 gets parent
            // o10 (17 - 7). A parent is therefore always listed before its children.
            string parent = i % 10 == 0 ? "" : $", \"parent\": \"o{i - i % 10}\"";
            sb.Append($"{{ \"id\": \"o{i}\"{parent}, \"position\": [{i}, 0, 1], \"components\": [ {{ \"type\": \"Ticker\" }}, {{ \"type\": \"Idle\", \"_value\": {i} }} ] }}");
        }
        sb.Append("\n] }");
        _host = HeadlessHost.WithContent(new Dictionary<string, string> { ["scenes/Big.json"] = sb.ToString() });
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public Scene Load500Objects() => _host.LoadScene("Big");
}
