using System.Collections.Generic;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>
/// An online replay started by <see cref="HeadlessMatchRunner.StartReplay"/>: its services and seats. Disposing it
/// stops the simulation and puts back the locator and the rules' generator it found.
/// </summary>
public sealed class HeadlessReplay : System.IDisposable
{
    private readonly IServiceManager? previousLocator;
    private readonly IRandomGenerator previousRules;
    private bool disposed;

    internal HeadlessReplay(IServiceManager? previousLocator, IRandomGenerator previousRules)
    {
        this.previousLocator = previousLocator;
        this.previousRules = previousRules;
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
        if (disposed) return;
        disposed = true;
        if (Simulation is not null)
        {
            Simulation.StopSimulation();
            Simulation.Dispose();
        }
        SimulationService.DeltaTime = 0f;
        SimulationService.CurrentTick = -1;
        RandomGenerators.Rules = previousRules;
        ServiceManager.SetManager(previousLocator);
    }
}
