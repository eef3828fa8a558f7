using System;

namespace Brokmoor.Varnok.Progression;

/// <summary>The current UTC time; injectable so that timed rewards can be tested on a fake clock.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}

/// <summary>The machine's UTC clock.</summary>
public sealed class SystemUtcClock : IUtcClock
{
    public static readonly SystemUtcClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
}
