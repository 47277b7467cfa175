using BenchmarkDotNet.Attributes;
using Emberhop.Engine.Audio;

namespace Emberhop.Benchmarks.Audio;

/// <summary>
/// One 60 fps frame of audio capture: six voices (looping, so the count holds; one detuned) mixed and
/// written to a WAV file. It runs every frame of a recorded game, so it must stay cheap and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    private RecordingAudioDevice _device = null!;
    private string _path = null!;
    private AudioClip[] _clips = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), $"emberhop-bench-{Guid.NewGuid():N}.wav");
        _device = new RecordingAudioDevice(new SilentAudioDevice(), _path);
        var jump = SoundSynth.Synthesize("Jump", new SoundDefinition { Waveform = Waveform.Square, Frequency = 220, EndFrequency = 660, Duration = 0.5f });
        var hum = SoundSynth.Synthesize("Hum", new SoundDefinition { Waveform = Waveform.Triangle, Frequency = 110, Duration = 1f });
        _clips = [jump, hum];
        for (int i = 0; i < 5; i++) _device.Play(_clips[0], 0.8f, i == 2 ? 1.003f : 1f, true);
        _device.Play(_clips[1], 0.5f, 1f, true);
    }

    [Benchmark]
    public void RecordOneFrame() => _device.Update(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _device.Dispose();
        File.Delete(_path);
    }
}
