namespace Emberhop.Testing;

/// <summary>Measures what a steady stretch of work allocates on the calling thread.</summary>
internal static class SteadyAllocation
{
    /// <summary>
    /// Bytes allocated by <paramref name="window"/>, the least of a few runs of it. A steady path allocates
    /// alike in every run; the runtime's own one-off work on this thread (a method tiered up, a worker
    /// started) lands in one run at most, so it cannot fail a test on a busy machine.
    /// </summary>
    public static long Bytes(Action window, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
