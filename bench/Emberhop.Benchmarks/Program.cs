using BenchmarkDotNet.Running;

namespace Emberhop.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["steady"])
        {
            SteadyFrameAllocation.Run(Console.Out);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
