using System;
using Xunit;

namespace Varnok.Testing;

/// <summary>
/// What a piece of code allocates on this thread: by default after one run that warms it up and is not counted; a
/// test that has warmed the code up itself passes <c>warmUp: false</c>.
/// </summary>
public static class Allocations
{
    /// <summary>Bytes <paramref name="action"/> allocates in <paramref name="runs"/> runs.</summary>
    public static long Measure(Action action, int runs = 1, bool warmUp = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (warmUp) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++) action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Fails unless <paramref name="action"/> allocates nothing in <paramref name="runs"/> runs.</summary>
    public static void AssertNone(Action action, int runs = 1, bool warmUp = true, string? what = null)
    {
        long bytes = Measure(action, runs, warmUp);
        Assert.True(bytes == 0, (what ?? "The code") + " allocated " + bytes + " bytes in " + runs + " runs");
    }
}
