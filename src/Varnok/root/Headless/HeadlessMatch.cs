using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay.Headless;

/// <summary>How a headless match is played: the scenario, the seats, the seed, the step and the limit.</summary>
public sealed class HeadlessMatchSetup
{
    /// <summary>The scenario; the runner's default scenario when null.</summary>
    public ScenarioConfig? Scenario { get; init; }

    /// <summary>Seats, each a bot, from 2 to 4.</summary>
    public int PlayerCount { get; init; } = 2;

    /// <summary>Seeds the rules' generator: hand draws and bot choices.</summary>
    public int Seed { get; init; }

    /// <summary>Seconds per tick; one tick runs per frame.</summary>
    public float Step { get; init; } = 1f / SimulationService.TickRate;

    /// <summary>The match stops undecided after this many ticks.</summary>
    public int MaxTicks { get; init; } = 30 * 60 * 30;

    /// <summary>The bot profile of every seat; the scenario's, else the shipped normal profile, when null.</summary>
    public AiConfig? BotProfile { get; init; }

    /// <summary>Each seat's deck; the predefined deck when null.</summary>
    public IReadOnlyList<ArchetypeConfig>? Deck { get; init; }

    /// <summary>
    /// Plays on the online step, as a host whose seats are all bots: moves go out through a recording relay and apply
    /// at the tick they are filed under, so <see cref="HeadlessMatchResult.Log"/> replays the match exactly.
    /// <see cref="Step"/> is not used.
    /// </summary>
    public bool Online { get; init; }
}

public enum HeadlessMatchEnd
{
    /// <summary>Every town but one fell.</summary>
    Destruction = 0,

    /// <summary>A player ascended beyond the last era.</summary>
    CulturalVictory = 1,

    /// <summary>Every player but one surrendered or was beaten, at least one by surrender.</summary>
    Surrender = 2,

    /// <summary>The tick limit was reached with the match undecided.</summary>
    TickLimit = 3,
}

/// <summary>Where one seat stands at the end of a headless match.</summary>
public readonly record struct HeadlessSeatSummary(int PlayerId, bool IsActive, bool IsWinner, GameOverCondition GameOverCondition,
    int Era, float Coins, float TownHealth, int Units, int Buildings);

/// <summary>A played headless match: how it ended, how long it took, every move and the final state.</summary>
public sealed class HeadlessMatchResult
{
    public required HeadlessMatchEnd End { get; init; }

    /// <summary>The ids of the winners; empty when the match did not end.</summary>
    public required IReadOnlyList<int> Winners { get; init; }

    public required int Ticks { get; init; }

    /// <summary>Ticks times the step.</summary>
    public required double SimulatedSeconds { get; init; }

    /// <summary>Every move in the order it was made.</summary>
    public required IReadOnlyList<MatchMove> Moves { get; init; }

    /// <summary>An online match's moves as the relay carried them, in the order they were sent; empty offline.</summary>
    public IReadOnlyList<Determinism.RecordedMove> Log { get; init; } = System.Array.Empty<Determinism.RecordedMove>();

    /// <summary>The match's shared state at the end (the service's own instance).</summary>
    public required GameplayNetworkData FinalState { get; init; }

    /// <summary>One entry per seat, by id.</summary>
    public required IReadOnlyList<HeadlessSeatSummary> Seats { get; init; }

    /// <summary>The match service as the match ended, for tools that capture its whole state.</summary>
    internal GameplayService? Gameplay { get; init; }

    public bool Ended => End != HeadlessMatchEnd.TickLimit;
}
