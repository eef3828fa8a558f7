using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// What one peer's match reads from outside and the clock it runs on, handed to its world objects, players, bots
/// and passes: the configuration, the tuning settings, the scenario's switches, the player's level caps, the saved
/// deck, the rules' random generator, the step and the tick, the peer around it, and the sink of the events the rest
/// of the game listens to. Nothing in the match reaches for a global: two peers in one process each run on their own
/// context. The composition root makes one per peer; the match's two services attach to it.
/// </summary>
public sealed class MatchContext
{
    private static readonly IReadOnlyList<ArchetypeConfig> NoCards = Array.Empty<ArchetypeConfig>();

    private readonly IGameplayScenariosService _scenarios;
    private readonly ILevelCaps _level;
    private readonly IDeckService? _deck;
    private IRandomGenerator _random;
    private IGameplayService? _gameplay;
    private ISimulationService? _simulation;

    public MatchContext(IConfigService config, IGameplaySettingsService settings, IGameplayScenariosService scenarios,
        ILevelCaps level, IMatchHost host, IDeckService? deck = null, IRandomGenerator? random = null)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _scenarios = scenarios ?? throw new ArgumentNullException(nameof(scenarios));
        _level = level ?? throw new ArgumentNullException(nameof(level));
        Host = host ?? throw new ArgumentNullException(nameof(host));
        _deck = deck;
        _random = random ?? new SeededRandom();
    }

    /// <summary>
    /// The context of the match that ran last in this process (its simulation sets it as it runs): what the statics
    /// <see cref="SimulationService.DeltaTime"/> and <see cref="SimulationService.CurrentTick"/> read.
    /// </summary>
    public static MatchContext? Running { get; internal set; }

    public IConfigService Config { get; }

    /// <summary>The match-wide constants of the configuration.</summary>
    public GlobalConstantsConfig Global => Config.GlobalConfig;

    public IGameplaySettingsService Settings { get; }

    /// <summary>The scenario being played; null when none is selected.</summary>
    public ScenarioConfig? Scenario => _scenarios.CurrentScenarioConfig;

    /// <summary>Whether the scenario being played has the modifier switched on.</summary>
    public bool IsModifierActive(GameplayModifier modifier) => _scenarios.IsModiferActive(modifier);

    /// <summary>The highest era the local player's level allows.</summary>
    public int LevelMaxEra => _level.MaxEra;

    /// <summary>Seconds of play the local player's level wishes a match to last.</summary>
    public float DesiredMatchDuration => _level.DesiredMatchDuration;

    /// <summary>The card kinds of the player's saved deck, which a match deck starts from.</summary>
    public IReadOnlyList<ArchetypeConfig> SavedDeck => _deck?.Deck.Cards ?? NoCards;

    /// <summary>The rules' generator: hand draws and bot choices.</summary>
    public IRandomGenerator Random
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The peer around the match: matchmaking's mode, the way out, the kept snapshots.</summary>
    public IMatchHost Host { get; }

    /// <summary>What the match reports to the rest of the game; the composition root registers the listeners.</summary>
    public MatchEvents Events { get; } = new();

    /// <summary>The simulation step in seconds: the fixed online step, or offline the frame's duration.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The tick being run or last run; −1 before the first online tick and throughout an offline match.</summary>
    public int Tick { get; internal set; } = -1;

    /// <summary>The match service running on this context.</summary>
    public IGameplayService Gameplay
    {
        get => _gameplay ?? throw new InvalidOperationException("[Match] No match service runs on this context");
        internal set => _gameplay = Attach(_gameplay, value);
    }

    /// <summary>The simulation running on this context.</summary>
    public ISimulationService Simulation
    {
        get => _simulation ?? throw new InvalidOperationException("[Match] No simulation runs on this context");
        internal set => _simulation = Attach(_simulation, value);
    }

    /// <summary>True while a late move or a rejoin replays the match.</summary>
    public bool Resimulating => _simulation is { Resimulating: true };

    /// <summary>The relay room of an online match; null offline, or when none is attached.</summary>
    public IMatchRelay? OnlineRelay => Host.OfflineMode ? null : _simulation?.Relay;

    private static T Attach<T>(T? current, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        if (current is not null && !ReferenceEquals(current, value))
            throw new InvalidOperationException("[Match] A context runs one " + typeof(T).Name);
        return value;
    }
}

/// <summary>The player's level caps, as the match reads them.</summary>
public interface ILevelCaps
{
    /// <summary>The highest era a player of the current level may reach.</summary>
    int MaxEra { get; }

    /// <summary>Seconds of play the current level wishes a match to last.</summary>
    float DesiredMatchDuration { get; }
}

/// <summary>What a match needs of the peer that runs it.</summary>
public interface IMatchHost
{
    /// <summary>True while the current match was started offline (matchmaking's mode).</summary>
    bool OfflineMode { get; }

    /// <summary>Ends the current match for this device; <paramref name="onFinish"/> runs after leaving.</summary>
    void LeaveGame(bool goToMainMenu, Action? onFinish);

    /// <summary>Restores the latest kept snapshot below <paramref name="beforeTick"/> and returns its tick; −1 when there is none.</summary>
    int LoadGameState(int beforeTick);
}
