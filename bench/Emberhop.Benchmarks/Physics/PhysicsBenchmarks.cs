using System.Numerics;

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

using Emberhop.Engine;
using Emberhop.Engine.Physics;

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

using MotionType = Jitter2.Dynamics.MotionType;
using SolveMode = Jitter2.SolveMode;
using World = Jitter2.World;

namespace Emberhop.Benchmarks.Physics;

/// <summary>
/// 1,024 unit boxes resting on a floor: our fixed step (transform sync both ways, filters, callbacks)
/// against a bare Jitter2 world set up the same way, and 1,000 downward ray casts over the boxes.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class PhysicsBenchmarks
{
    private const int Side = 32;
    private const float Dt = 0.02f;

    private HeadlessHost _host = null!;
    private PhysicsSystem _system = null!;
    private World _raw = null!;
    private Vector3[] _rayOrigins = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(Side * 2f + 4, 1, Side * 2f + 4);
        for (int x = 0; x < Side; x++)
        for (int z = 0; z < Side; z++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = Cell(x, z);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>();
        }
        _system = _host.Host.GetSystem<PhysicsSystem>();
        // Same damping in both worlds: ours comes from the default drag of a RigidBody.
        Jitter2.Dynamics.RigidBody template = null!;
        foreach (var j in _system.JitterWorld.RigidBodies)
            if (j.Tag is PhysicsBody { Rb: not null }) template = j;

        _raw = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var rawFloor = _raw.CreateRigidBody();
        rawFloor.AddShape(new BoxShape(Side * 2f + 4, 1, Side * 2f + 4));
        rawFloor.Position = new JVector(0, -0.5f, 0);
        rawFloor.MotionType = MotionType.Static;
        for (int x = 0; x < Side; x++)
        for (int z = 0; z < Side; z++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Damping = template.Damping;
            var p = Cell(x, z);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }

        // Let both settle so the measured steps are of resting boxes.
        for (int i = 0; i < 100; i++)
        {
            _system.Simulate(Dt);
            _raw.Step(Dt, false);
        }

        // The comparison only means something if both piles are at rest on the floor.
        if (_system.BodyCount != Side * Side + 1 || !Raycast(new Vector3(Cell(3, 3).X, 5, Cell(3, 3).Z), out var top) ||
            MathF.Abs(top - 1f) > 0.05f)
            throw new InvalidOperationException("the boxes did not come to rest on the floor");

        _rayOrigins = new Vector3[1000];
        var rng = new Random(7);
        for (int i = 0; i < _rayOrigins.Length; i++)
            _rayOrigins[i] = new Vector3((float)(rng.NextDouble() * Side * 2 - Side), 5, (float)(rng.NextDouble() * Side * 2 - Side));
    }

    private bool Raycast(Vector3 origin, out float hitY)
    {
        bool hit = _system.Raycast(origin, -Vector3.UnitY, out var h, 10f);
        hitY = h.Point.Y;
        return hit;
    }

    private static Vector3 Cell(int x, int z) => new(x * 2f - Side + 1, 0.6f, z * 2f - Side + 1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Jitter2 World.Step, 1,024 resting boxes")]
    public void RawStep() => _raw.Step(Dt, false);

    [Benchmark(Description = "PhysicsSystem step with transform sync, 1,024 resting boxes")]
    public void OurStep()
    {
        _host.Host.MakeCurrent();
        _system.Simulate(Dt);
    }

    /// <summary>The sync alone (a box nudged each time so every transform is written), to show what our step adds.</summary>
    [Benchmark(Description = "Transform sync alone, 1,024 bodies")]
    public void SyncOnly()
    {
        _host.Host.MakeCurrent();
        _system.PushTransforms(Dt);
        foreach (var j in _system.JitterWorld.RigidBodies)
            if (j.MotionType == MotionType.Dynamic) j.Data.Position += _nudge; // raw, so no Jitter2 bookkeeping is timed
        _nudge = -_nudge;
        _system.PullTransforms();
    }

    private JVector _nudge = new(0, 1e-4f, 0);

    [Benchmark(Description = "1,000 ray casts")]
    public int Raycasts()
    {
        _host.Host.MakeCurrent();
        int hits = 0;
        var origins = _rayOrigins;
        for (int i = 0; i < origins.Length; i++)
            if (_system.Raycast(origins[i], -Vector3.UnitY, out _, 10f, -1, QueryTriggers.Ignore)) hits++;
        return hits;
    }
}
