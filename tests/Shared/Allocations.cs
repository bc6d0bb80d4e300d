namespace Tarnhollow.Tests;

/// <summary>Counts what a hot path allocates on the calling thread.</summary>
static class Allocations
{
    /// <summary>
    /// Bytes this thread allocates over a number of calls, the least of three rounds: the runtime
    /// may allocate once on the calling thread when it promotes a method to optimised code (late on
    /// a loaded machine), while an allocation in the code itself shows in every round.
    /// </summary>
    public static long PerRound(Action<int> call, int calls = 1000)
    {
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < calls; i++) call(i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>The same for one block of work, such as seconds of a simulation.</summary>
    public static long PerRound(Action block) => PerRound(_ => block(), 1);
}
