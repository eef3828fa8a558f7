using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// The first two rule steps of a gameplay tick: coins on economy ticks and unit training on offensive ticks. Both
/// ticks come from accumulators in the match record, so a replay or a snapshot resumes them where they stood.
/// </summary>
public sealed class EconomyRules
{
    private readonly IRuleEvents events;
    private readonly Action<Building, Unit> onTrained;

    public EconomyRules(IRuleEvents events)
    {
        this.events = events ?? throw new ArgumentNullException(nameof(events));
        onTrained = events.OnBuildingSpawnUnit;
    }

    /// <summary>
    /// Step 1. Without a positive period, or under smooth income, one economy tick every simulation tick (the
    /// record's delay untouched). Otherwise the step is added to <see cref="GameplayNetworkData.EconomyTickDelay"/>
    /// and an economy tick runs for each whole period by which the delay is strictly above the period, so a long
    /// step can run several and a delay exactly equal to the period waits for the next tick.
    /// </summary>
    public void HandleEconomy(GameplayWorld world, GameplayNetworkData match, List<VarnokPlayer> players, VarnokPlayer? localPlayer,
        in RuleSettings settings)
    {
        float period = settings.EconomyTickFrequency;
        if (!(period > 0f) || settings.SmoothIncome)
        {
            HandleEconomyTick(world, players, localPlayer);
            return;
        }
        match.EconomyTickDelay += SimulationService.DeltaTime;
        while (match.EconomyTickDelay > period)
        {
            match.EconomyTickDelay -= period;
            HandleEconomyTick(world, players, localPlayer);
        }
    }

    /// <summary>
    /// One economy tick: every active player's era income, then every living, switched-on building's income (the
    /// capitol only plays its income animation), then every outpost's; finally the local player's coins and what
    /// the tick gained them (0 at the cap) are reported.
    /// </summary>
    public void HandleEconomyTick(GameplayWorld world, List<VarnokPlayer> players, VarnokPlayer? localPlayer)
    {
        float before = localPlayer?.Coins ?? 0f;

        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (player.IsActive) player.HandleEconomicTick();
        }

        var buildings = world.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (building.DeactivationLeft > 0f || !building.IsAlive) continue;
            if (building.BuildingCategory == BuildingCategory.TownCapitol) building.HandleEconomyTickAnimationOnly();
            else building.HandleEconomyTick();
        }

        var outposts = world.Outposts;
        for (int i = 0; i < outposts.Count; i++) outposts[i].HandleEconomyTick();

        float after = localPlayer?.Coins ?? 0f;
        events.OnLocalPlayerCurrencyRefresh(after);
        events.OnLocalPlayerCurrencyGained(after - before);
    }

    /// <summary>
    /// Step 2. Without a positive period one offensive tick every simulation tick; otherwise the same accumulation
    /// as the economy, on <see cref="GameplayNetworkData.OffensiveTickDelay"/>.
    /// </summary>
    public void HandleOffensive(GameplayWorld world, GameplayNetworkData match, in RuleSettings settings)
    {
        float period = settings.OffensiveTickFrequency;
        if (!(period > 0f))
        {
            HandleOffensiveTick(world, match);
            return;
        }
        match.OffensiveTickDelay += SimulationService.DeltaTime;
        while (match.OffensiveTickDelay > period)
        {
            match.OffensiveTickDelay -= period;
            HandleOffensiveTick(world, match);
        }
    }

    /// <summary>
    /// One offensive tick: every building that can train (alive, switched on, off its spawn cooldown, with a unit
    /// kind) puts out its units at its owner's first town, each reported to
    /// <see cref="IRuleEvents.OnBuildingSpawnUnit"/>, and starts its spawn cooldown. The new units join the unit list
    /// at once.
    /// </summary>
    public void HandleOffensiveTick(GameplayWorld world, GameplayNetworkData match)
    {
        var buildings = world.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (building.CanTrain) building.TrainUnits(world, match, onTrained);
        }
    }
}
