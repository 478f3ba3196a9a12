namespace Varomil.Testing;

/// <summary>
/// Bytes a repeated piece of work allocates once it is warm. The runtime itself may allocate on the
/// test's thread now and then (a method recompiled when the machine is busy, a type loaded late), so
/// the work is measured over a few windows and the smallest is taken: a real per-frame allocation
/// shows in every window, a one-off of the runtime in one at most.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>The fewest bytes that <paramref name="count"/> calls of <paramref name="step"/> allocated
    /// in one of <paramref name="windows"/> windows (stops at the first window that allocates nothing).</summary>
    public static long Bytes(Action<int> step, int count, int windows = 4)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows && least > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++) step(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
