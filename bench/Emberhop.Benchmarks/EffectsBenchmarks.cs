/*
 * Times one frame of a small scene with four particle emitters and an animated, shadowed
 * character, and separately the synthesis of one sound. Setup steps the scene for two seconds
 * first, so the frames measured are of effects already running.
 */
using BenchmarkDotNet.Attributes;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.Rendering;

namespace Emberhop.Benchmarks;

/// <summary>Engine-side cost of a frame of effects (particles, animator, blob shadow, audio device) and of synthesizing a sound.</summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private HeadlessHost _host = null!;
    private SoundDefinition _jump = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Host.MakeCurrent();
        for (int i = 0; i < 4; i++)
        {
            var fx = new SceneObject("Fire " + i).AddComponent<ParticleEffect>();
            fx.Rate = 90;
            fx.Lifetime = 1f;
            fx.Gravity = 2;
        }
        var character = new SceneObject("Character");
        character.AddComponent<Animator>();
        character.AddComponent<BlobShadow>();
        character.AddComponent<MeshRenderer>();
        // Two seconds is twice the emitters' Lifetime of 1, so the first particles have had time
        // to expire.
        _host.StepSeconds(2f); // fill the particle pools
        // Parsed once here, so the benchmark times synthesis without the JSON parsing.
        _jump = SoundSynth.Parse("""{ "waveform": "square", "frequency": 220, "endFrequency": 660, "duration": 0.16, "release": 0.08, "noise": 0.1 }""");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StepFrameWithEffects() => _host.Step();

    [Benchmark]
    public AudioClip SynthesizeJump() => SoundSynth.Synthesize("Jump", _jump);
}
