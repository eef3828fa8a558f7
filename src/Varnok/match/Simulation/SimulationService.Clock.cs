namespace Brokmoor.Varnok.Gameplay;

/// <summary>The match clock as the rest of the game reads it. Rules read their own context's step and never another clock.</summary>
public partial class SimulationService
{
    /// <summary>Online ticks per second.</summary>
    public static int TickRate { get; } = 30;

    /// <summary>
    /// The simulation step in seconds of the match running in this process (<see cref="MatchContext.Running"/>): the
    /// fixed online step, or offline the current frame's duration; 0 before any match ran.
    /// </summary>
    public static float DeltaTime => MatchContext.Running?.DeltaTime ?? 0f;

    /// <summary>
    /// The tick the running match runs or ran last; −1 before the first online tick, throughout an offline match and
    /// before any match ran.
    /// </summary>
    public static int CurrentTick => MatchContext.Running?.Tick ?? -1;
}
