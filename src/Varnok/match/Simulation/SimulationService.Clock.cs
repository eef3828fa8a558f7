namespace Brokmoor.Varnok.Gameplay;

/// <summary>The match clock: the step every rule reads and the tick being run. Rules never read another clock.</summary>
public partial class SimulationService
{
    /// <summary>Online ticks per second.</summary>
    public static int TickRate { get; } = 30;

    /// <summary>The simulation step in seconds: the fixed online step, or offline the current frame's duration.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>The tick being run or last run; −1 before the first online tick and throughout an offline match.</summary>
    public static int CurrentTick { get; internal set; } = -1;
}
