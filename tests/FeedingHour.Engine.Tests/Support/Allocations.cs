namespace FeedingHour.Engine.Tests.Support;

/// <summary>
/// Measures what a piece of steady-state work allocates on the calling thread. The runtime itself
/// sometimes allocates on a thread while it recompiles hot code, so one round can show bytes the code
/// never asked for; work that really allocates does so in every round. The fewest bytes of several
/// rounds is therefore what the code allocates.
/// </summary>
internal static class Allocations
{
    public static long SteadyStateBytes(Action round, int rounds = 5)
    {
        round();
        var fewest = long.MaxValue;
        for (var i = 0; i < rounds && fewest > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
