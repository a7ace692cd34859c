namespace Tests.Shared;

/// <summary>Bytes a piece of steady work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="round"/> <paramref name="warmUps"/> times, then up to three more times and
    /// gives the least it allocated: the runtime's tier-up of a hot method can allocate on this thread
    /// once, while a real leak shows in every round.
    /// </summary>
    public static long OfSteadyRound(Action round, int warmUps = 2)
    {
        for (int i = 0; i < warmUps; i++) round();
        long least = long.MaxValue;
        for (int i = 0; i < 3 && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
