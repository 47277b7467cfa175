/*
 * Times a frame of 200 looping fades, and typing one hint from start to finish in that same scene.
 * Setup writes the scene as JSON, loads it and steps 120 frames. The typing benchmark clones an
 * inactive template, steps the host until the typer finishes, then destroys the clone.
 */
using BenchmarkDotNet.Attributes;
using Emberhop.Engine;

namespace Emberhop.Benchmarks.Flow;

/// <summary>
/// A frame with 200 looping in-out fades, and typing a 160-character hint with colour tags to its end
/// (one op is the whole text at 60 frames per second).
/// </summary>
[MemoryDiagnoser]
public class FlowBenchmarks
{
    private const string Hint = "Drag <color=#FFD166FF>down</color> and let go to hop. The longer the pull, the further the hop; " +
                                "land on <color=#FF8A3DFF>platforms</color> and keep out of the water.";

    private HeadlessHost _host = null!;

    private SceneObject _hintTemplate = null!;

    [GlobalSetup]
    public void Setup()
    {
        var objects = new List<string>();
        // Durations run from 0.50 to 2.49 in steps of 0.01, so the fades drift out of phase. The
        // invariant culture keeps the decimal point; a decimal comma would break the JSON.
        for (int i = 0; i < 200; i++)
            objects.Add($$"""
                { "name": "Fade{{i}}", "parent": "canvas", "components": [ { "type": "OpacityGroup" },
                  { "type": "Fade", "m_duration": {{(0.5 + i * 0.01).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}}, "m_inOut": true, "m_loop": true, "m_startOnStart": true } ] }
                """);
        // Inactive, because it serves only as the template that each typing run clones.
        objects.Add("""
            { "id": "hint", "name": "Hint", "parent": "canvas", "active": false, "components": [
              { "type": "Label" }, { "type": "LayoutFitter", "enabled": false },
              { "type": "TextTyper", "m_text": {"ref": "hint", "component": "Label"}, "m_sizeFitter": {"ref": "hint", "component": "LayoutFitter"} } ] }
            """);
        var scene = $$"""{"objects": [ { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] }, {{string.Join(",\n", objects)}} ]}""";
        _host = HeadlessHost.WithContent(new Dictionary<string, string> { ["scenes/Bench.json"] = scene });
        _host.LoadScene("Bench");
        _hintTemplate = _host.Host.Scenes.ActiveSceneOrNull!.Find("Canvas/Hint")!;
        _host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FrameWith200LoopingFades() => _host.Step();

    [Benchmark]
    public int TypeAHintToTheEnd()
    {
        var o = EngineObject.Instantiate(_hintTemplate, _hintTemplate.Transform.Parent);
        var typer = o.GetComponent<TextTyper>()!;
        // The text is set while the clone is still inactive, before LoadText is called.
        typer.Content = Hint;
        o.SetActive(true);
        typer.LoadText();
        int frames = 0;
        // The cap ends the loop even if the typer never reports that it has finished.
        while (!typer.IsFinished && frames < 10_000)
        {
            // Steps the whole scene, so the time of one op includes the 200 fades.
            _host.Step();
            frames++;
        }
        // Removed at once, so clones do not pile up and slow later runs.
        EngineObject.DestroyImmediate(o);
        return frames;
    }
}
