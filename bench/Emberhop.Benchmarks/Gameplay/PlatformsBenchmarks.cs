using Emberhop.Testing;
using BenchmarkDotNet.Attributes;
using Emberhop.Engine;
using Emberhop.Engine.Content;

namespace Emberhop.Benchmarks.Gameplay;

/// <summary>
/// A frame of the shipped platforms demo once it has settled: a shuttling box, a drifting boat, two
/// geysers cycling, billboards turning to the camera, scattered dressing and the idle character.
/// </summary>
[MemoryDiagnoser]
public class PlatformsBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ShippedContent.Load());
        _host.Host.MakeCurrent();
        _host.LoadScene("Platforms");
        // Past the burning: the two burnable platforms have gone and their barrels float.
        _host.StepSeconds(15f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void StepDemoFrame() => _host.Step();
}
