using Emberhop.Engine;

namespace Emberhop.Benchmarks.Architecture;

/// <summary>A response-list target that only counts its calls.</summary>
public class BenchCounter : Behaviour
{
    public int Calls;

    public void Count() => Calls++;
}
