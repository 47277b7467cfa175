/*
 * Measures one advance of the tween system for three kinds of tween. Setup fills a host with
 * endless tweens of the chosen Kind, and each benchmark call then moves those same tweens on, so
 * their state carries over from call to call. Because they loop forever, the load does not shrink
 * during a run.
 */
using System.Numerics;

using BenchmarkDotNet.Attributes;

using Emberhop.Engine;
using Emberhop.Engine.Tweening;

namespace Emberhop.Benchmarks.Tweening;

/// <summary>One tween stage with 10,000 tweens running; divide the time by <see cref="Count"/> for the cost per tween.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    public const int Count = 10_000;

    private HeadlessHost _host = null!;
    private TweenSystem _system = null!;
    private float _sink;

    [Params("Move", "FloatSetter", "PunchAndShake")]
    public string Kind { get; set; } = "Move";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Host.MakeCurrent();
        _system = _host.Host.GetSystem<TweenSystem>();
        // One delegate is shared by all setter tweens, so set-up creates no closure per tween.
        Action<float> setter = v => _sink += v;
        for (int i = 0; i < Count; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            switch (Kind)
            {
                case "Move":
                    // Durations run from 1.0 to 1.6 seconds (i = 8 gives 1.1), so the tweens do
                    // not all turn round in the same frame.
                    t.MoveTo(new Vector3(i, 1, 0), 1f + i % 7 * 0.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.Yoyo);
                    break;
                case "FloatSetter":
                    Tweens.To(setter, 0f, 1f, 1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopKind.Yoyo);
                    break;
                default:
                    if ((i & 1) == 0) t.PunchScale(new Vector3(0.3f), 0.25f).SetLoops(-1);
                    else t.ShakePosition(0.5f, 0.3f).SetLoops(-1);
                    break;
            }
        }
        // A pass with no elapsed time, run here so that first-pass work stays out of the
        // measurement.
        _system.Advance(0f, 0f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One frame at 60 fps.</summary>
    [Benchmark]
    public void AdvanceOneFrame() => _system.Advance(1f / 60f, 1f / 60f);
}
