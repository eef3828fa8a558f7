using System.Collections.Generic;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>
/// An online replay started by <see cref="HeadlessMatchRunner.StartReplay"/>: its services and seats. Disposing it
/// stops the simulation and puts back the running context it found.
/// </summary>
public sealed class HeadlessReplay : System.IDisposable
{
    private readonly MatchContext? _previousRunning;
    private bool _disposed;

    internal HeadlessReplay(MatchContext? previousRunning)
    {
        _previousRunning = previousRunning;
    }

    public GameplayService Gameplay { get; private set; } = null!;
    public SimulationService Simulation { get; private set; } = null!;
    public List<VarnokPlayer> Players { get; private set; } = null!;

    internal void Attach(GameplayService gameplay, SimulationService simulation, List<VarnokPlayer> players)
    {
        Gameplay = gameplay;
        Simulation = simulation;
        Players = players;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Simulation is not null)
        {
            Simulation.StopSimulation();
            Simulation.Dispose();
        }
        MatchContext.Running = _previousRunning;
    }
}
