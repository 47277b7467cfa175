using Emberhop.Benchmarks.Core;
using Emberhop.Engine;

namespace Emberhop.Benchmarks;

/// <summary>
/// Bytes allocated by 1,000 frames of a steady scene (updating behaviours and waiting routines):
/// <c>dotnet run -c Release --project bench/Emberhop.Benchmarks -- steady</c>.
/// </summary>
public static class SteadyFrameAllocation
{
    public static void Run(TextWriter output)
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 1000; i++) new SceneObject("t" + i).AddComponent<Ticker>();
        var owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        for (int i = 0; i < 1000; i++) owner.StartRoutine(owner.Forever());
        host.StepFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(1000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"steady frames: 1000, bytes allocated: {bytes} ({bytes / 1000.0:0.##} per frame)");
    }
}
