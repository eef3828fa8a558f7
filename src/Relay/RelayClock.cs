using System.Diagnostics;

namespace Relay;

/// <summary>A monotonic clock in seconds. The server's time is this clock's seconds since the server started.</summary>
public interface IRelayClock
{
    double Seconds { get; }
}

/// <summary>Seconds since this clock was made, from the monotonic stopwatch.</summary>
public sealed class StopwatchRelayClock : IRelayClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}

/// <summary>A clock that moves only when told to (tests).</summary>
public sealed class ManualRelayClock : IRelayClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}
