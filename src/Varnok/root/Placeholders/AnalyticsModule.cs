using System.Threading.Tasks;

namespace Ulvane.Analytics;

/// <summary>
/// Placeholder for the publisher's analytics module: <see cref="Initialize"/> starts nothing and completes at once.
/// It leaves out trackers, the event queue, sessions and attribution.
/// </summary>
public static class AnalyticsModule
{
    public static bool IsInitialized { get; private set; }

    public static Task Initialize(string? customUserId)
    {
        IsInitialized = true;
        return Task.CompletedTask;
    }
}
