using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;

namespace Varnok.Tests.Match;

/// <summary>The peer of a test match: its mode is set by the test; leave requests are kept (their follow-ups not run).</summary>
public sealed class TestMatchHost : IMatchHost
{
    public bool OfflineMode { get; set; } = true;

    /// <summary>What <see cref="LoadGameState"/> answers; −1 (no snapshot) by default.</summary>
    public Func<int, int> Restore { get; set; } = _ => -1;

    /// <summary>Every leave request, in order.</summary>
    public List<(bool GoToMainMenu, Action? OnFinish)> Leaves { get; } = new();

    public void LeaveGame(bool goToMainMenu, Action? onFinish) => Leaves.Add((goToMainMenu, onFinish));

    public int LoadGameState(int beforeTick) => Restore(beforeTick);
}

internal static class TestMatchContext
{
    /// <summary>
    /// A context over the given services, with the match's own services attached when given (fakes of them for tests
    /// of world objects and players), made the running one.
    /// </summary>
    public static MatchContext Create(IConfigService config, IGameplaySettingsService settings, IGameplayScenariosService scenarios,
        ILevelCaps level, IDeckService? deck = null, IMatchHost? host = null, IGameplayService? gameplay = null,
        ISimulationService? simulation = null)
    {
        var context = new MatchContext(config, settings, scenarios, level, host ?? new TestMatchHost(), deck);
        if (gameplay is not null) context.Gameplay = gameplay;
        if (simulation is not null) context.Simulation = simulation;
        MatchContext.Running = context;
        return context;
    }
}
