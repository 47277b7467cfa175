using BenchmarkDotNet.Attributes;
using Emberhop.Engine;
using Emberhop.Engine.Audio;
using Emberhop.Engine.UI;
using OrrelPackages.Tech;
using UI;

namespace Emberhop.Benchmarks.Presentation;

/// <summary>
/// A frame of the presentation widgets (frame-time overlay, slider swing, safe-area check, a free camera
/// flying), and a sound request on a pool of eight channels: both should allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    private HeadlessHost _host = null!;
    private AudioManager _audio = null!;
    private AudioPlayer[] _channels = null!;

    [GlobalSetup]
    public void Setup()
    {
        var channels = string.Join(", ", Enumerable.Range(0, 8).Select(i => $$"""{ "id": "c{{i}}", "components": [ { "type": "AudioPlayer" } ] }"""));
        var sources = string.Join(", ", Enumerable.Range(0, 8).Select(i => $$"""{ "ref": "c{{i}}", "component": "AudioPlayer" }"""));
        _host = HeadlessHost.WithContent(new Dictionary<string, string>
        {
            ["sounds/Jump.json"] = """{ "waveform": "square", "frequency": 440, "duration": 0.1 }""",
            ["scenes/S.json"] = $$"""
                { "objects": [ { "id": "audio", "name": "Audio", "children": [ {{channels}} ], "components": [
                    { "type": "AudioManager", "_audioSources": [ {{sources}} ], "_audioClipInfos": [ { "Name": "Jump", "Clip": "Jump" } ] } ] } ] }
                """,
        });
        _host.LoadScene("S");
        new SceneObject("Fps").AddComponent<FPSDisplayer>();
        var slider = new SceneObject("Slider");
        var animation = slider.AddComponent<SliderAnimation>();
        animation.m_slider = slider.AddComponent<Slider>();
        var safe = new SceneObject("Safe");
        safe.AddComponent<RectTransform>();
        safe.AddComponent<UISafeArea>();
        new SceneObject("Cam").AddComponent<FreeCam>();
        _host.Input.KeyDown(Key.W);
        _audio = EngineObject.FindObjectOfType<AudioManager>()!;
        _channels = _audio.GetComponentsInChildren<AudioPlayer>();
        _host.StepFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void WidgetFrame() => _host.Step();

    /// <summary>Eight requests fill the pool, a ninth is dropped; then the channels are freed.</summary>
    [Benchmark]
    public int PlaySoundsUntilThePoolIsFull()
    {
        for (int i = 0; i < 9; i++) _audio.PlaySound("Jump");
        int busy = 0;
        foreach (var c in _channels)
        {
            if (c.IsPlaying) busy++;
            c.Stop();
        }
        return busy;
    }
}
