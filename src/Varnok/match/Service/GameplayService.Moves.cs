using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay;

// The four player moves. The request side runs at once on the requesting peer: local checks, the request reported,
// what only that peer may do (hand cards), then the simulation sends the move. The move side runs on every peer at the move's
// tick (offline: inside the request) and applies it only in the gameplay state, for a player still in the match
// who can pay.
public partial class GameplayService
{
    private readonly List<GameplayCard> _cardsToReplace = new();

    // ---- prices and places ----

    /// <summary>
    /// The card's price: its configuration's cost, and for a building card that cost raised by the penalty for every
    /// building of the owner of the same kind (or, unless only buildings are played, of the same category), rounded
    /// to a multiple of 5. A card without a configuration for the owner's era cannot be paid: <see cref="int.MaxValue"/>.
    /// </summary>
    public int GetCardCost(GameplayCard card)
    {
        var config = card.RelevantConfig;
        if (config is null) return int.MaxValue;
        int baseCost = config.Cost;
        if (config is not BuildingConfig buildingConfig) return baseCost;

        bool sameKindOnly = IsModifierActive(GameplayModifier.BuildingsOnly);
        var buildings = GameplayWorld.Buildings;
        int owned = 0;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (!ReferenceEquals(building.Owner, card.Owner)) continue;
            if (string.Equals(building.ArchetypeBuildingConfig.ID, card.ArchetypeConfig.ID, StringComparison.Ordinal)
                || (!sameKindOnly && building.BuildingCategory == buildingConfig.BuildingCategory))
                owned++;
        }

        float multiplier = Global.BuildingDuplicatePenaltyMultiplier;
        float b = baseCost;
        float q = (b + (multiplier * owned) * b) / 5f;
        return (int)MathF.Round(q, MidpointRounding.ToEven) * 5;
    }

    public int GetCardCost(VarnokPlayer player, string archetypeId)
    {
        var card = FindCard(player.CardsInHand, archetypeId) ?? FindCard(player.CardsInDeck, archetypeId);
        return card is null ? -1 : GetCardCost(card);
    }

    private static GameplayCard? FindCard(List<GameplayCard> cards, string archetypeId)
    {
        for (int i = 0; i < cards.Count; i++)
            if (string.Equals(cards[i].ArchetypeConfig.ID, archetypeId, StringComparison.Ordinal)) return cards[i];
        return null;
    }

    /// <summary>
    /// The player's town's unit spawn point and the way towards the target from it. With outposts as spawn points, the
    /// nearest own outpost to the target on that way, when it is nearer than the town. Without a town (before the
    /// towns are placed) the seat's angle stands in for it.
    /// </summary>
    public float GetUnitSpawnPoint(VarnokPlayer player, float targetAngle, out Orientation orientation)
    {
        var town = FirstTownOf(GameplayWorld.Towns, player);
        float townPoint = town?.GetUnitSpawnPoint() ?? player.Angle;
        orientation = GameplayObject.OrientationBetweenPoints(townPoint, targetAngle);
        if (!IsModifierActive(GameplayModifier.OutpostSpawnPoint)) return townPoint;

        float spawnPoint = townPoint;
        float best = GameplayObject.Distance(townPoint, targetAngle);
        var outposts = GameplayWorld.Outposts;
        for (int i = 0; i < outposts.Count; i++)
        {
            var outpost = outposts[i];
            float distance = GameplayObject.Distance(outpost.Angle, targetAngle);
            if (distance < best && ReferenceEquals(outpost.Owner, player)
                                && GameplayObject.OrientationBetweenPoints(townPoint, outpost.Angle) == orientation)
            {
                spawnPoint = outpost.Angle;
                best = distance;
            }
        }
        return spawnPoint;
    }

    /// <summary>The local player's income per economy step: its era's base income (and the buildings' term).</summary>
    public float LocalIncomePerTick
    {
        get
        {
            var local = LocalPlayer;
            if (local is null || _configService is null || _gameplaySettingsService is null) return 0f;
            float period = _gameplaySettingsService.EconomyTickFrequency;
            float step = period > 0f && !IsModifierActive(GameplayModifier.SmoothIncome) ? period : _context.DeltaTime;
            return _configService.GetEraBaseCoinsPerSec(local.Era) * step + _totalLocalPlayerBuildingsIncome;
        }
    }

    // ---- card play ----

    public void PlayCard(GameplayCard card, float targetAngle)
    {
        var owner = card.Owner;
        var players = Players;
        if (!_firstCardPlayed && players is { Count: > 0 } && ReferenceEquals(owner, players[0]) && card.RelevantConfig is { } config)
        {
            _firstCardPlayed = true;
            _context.Events.RaiseFirstCardPlayed(config);
        }
        if (players is not null) _context.Events.RaiseActionRequested(players, "card_played", card.ArchetypeConfig.ID);
        _context.Simulation.SendPlayCardMove(card, targetAngle);

        // The hand changes at once, without waiting for the move: the played card and every card now above the cap.
        int cap = IsModifierActive(GameplayModifier.AllCardsInHand) ? owner.AbsoluteMaxCoins : owner.MaxCoins;
        _cardsToReplace.Clear();
        var hand = owner.CardsInHand;
        for (int i = 0; i < hand.Count; i++)
            if (ReferenceEquals(hand[i], card) || GetCardCost(hand[i]) > cap) _cardsToReplace.Add(hand[i]);
        for (int i = 0; i < _cardsToReplace.Count; i++) owner.ReplaceCard(_cardsToReplace[i]);
        _cardsToReplace.Clear();

        if (IsLocal(owner)) OnCardsRefresh?.Invoke(owner.CardsInHand);
    }

    public void HandlePlayCardMove(GameplayCard card, float targetAngle)
    {
        if (CurrentState != GameState.Gameplay) return;
        var owner = card.Owner;
        var config = card.RelevantConfig;
        if (config is null)
        {
            Log.Warning("[GameplayService] Card play dropped: " + card.ArchetypeConfig.ID + " has no configuration for era "
                        + owner.Era.ToString(CultureInfo.InvariantCulture));
            return;
        }
        int cost = GetCardCost(card);
        if (!owner.IsActive || owner.Coins < cost) return;

        owner.PlayCard(cost);
        var orientation = Orientation.CCW;
        switch (config)
        {
            case UnitConfig unitConfig:
            {
                var kind = (ArchetypeUnitConfig)card.ArchetypeConfig;
                float spawnPoint = GetUnitSpawnPoint(owner, targetAngle, out orientation);
                for (int i = 0; i < unitConfig.Amount; i++) SpawnUnit(owner, spawnPoint, orientation, unitConfig, kind);
                break;
            }
            case BuildingConfig buildingConfig:
                orientation = PlaceBuilding(owner, (ArchetypeBuildingConfig)card.ArchetypeConfig, buildingConfig, targetAngle);
                break;
            case SpellConfig spellConfig:
            {
                var town = FirstTownOf(GameplayWorld.Towns, owner);
                float from = town?.GetUnitSpawnPoint() ?? owner.Angle;
                orientation = GameplayObject.OrientationBetweenPoints(from, targetAngle);
                SpawnSpell(owner, targetAngle, orientation, spellConfig, (ArchetypeSpellConfig)card.ArchetypeConfig);
                break;
            }
        }

        OnCardPlayed?.Invoke(owner, card, orientation);
        if (IsLocal(owner))
        {
            OnLocalPlayerCurrencyRefresh?.Invoke(owner.Coins);
            OnCardsRefresh?.Invoke(owner.CardsInHand);
            // What was charged: the price now would already count the new building.
            OnLocalPlayerCurrencySpent?.Invoke(cost);
        }
    }

    /// <summary>
    /// An add-on goes on the residential zone on the target's side of the gate, an economy building on the economic
    /// zone; other categories place nothing. Returns the side.
    /// </summary>
    private Orientation PlaceBuilding(VarnokPlayer owner, ArchetypeBuildingConfig kind, BuildingConfig config, float targetAngle)
    {
        var town = FirstTownOf(GameplayWorld.Towns, owner);
        float gate = town?.GetGatePoint() ?? owner.Angle;
        var orientation = GameplayObject.OrientationBetweenPoints(gate, targetAngle);
        if (town is null) return orientation;
        switch (config.BuildingCategory)
        {
            case BuildingCategory.TownAddon:
            {
                var zone = town.GetResidentialZones(orientation);
                var (angle, height, floor) = zone.GetBuildingCoords(config);
                var building = SpawnBuilding(owner, angle, height, orientation, config, kind);
                zone.AssignBuilding(building, (int)MathF.Round(floor));
                break;
            }
            case BuildingCategory.Economy:
            {
                var zone = town.GetEconomicZones(orientation);
                var building = SpawnBuilding(owner, zone.GetBuildingAngle(config), 0f, orientation, config, kind);
                zone.AssignBuilding(building);
                break;
            }
        }
        return orientation;
    }

    // ---- era upgrade ----

    public void UpgradeEra(VarnokPlayer player, float overrideDuration)
    {
        if (CurrentState != GameState.Gameplay) return;
        var config = _configService!;
        int maxEra = config.MaxEra;
        int levelCap = Math.Min(_context.LevelMaxEra, maxEra);
        bool ascensionAllowed = IsModifierActive(GameplayModifier.CulturalVictory) && levelCap == maxEra;
        if (player.Era > maxEra || (!ascensionAllowed && player.Era >= levelCap)) return;

        int cost = (int)MathF.Round(player.EraUpgradeCost);
        if (player.WaitForUpgradeSync || player.IsUpgrading || player.Coins < cost) return;

        player.WaitForUpgradeSync = true;
        if (IsLocal(player)) OnLocalPlayerCurrencySpent?.Invoke(cost);
        _context.Events.RaiseActionRequested(Players!, "era", (player.Era + 1).ToString(CultureInfo.InvariantCulture));
        _context.Simulation.SendUpgradeEraMove(player, overrideDuration);
    }

    public void HandleUpgradeEraMove(VarnokPlayer player, float overrideDuration)
    {
        if (CurrentState != GameState.Gameplay) return;
        player.WaitForUpgradeSync = false;
        if (!player.IsActive) return;
        if (player.IsUpgrading)
        {
            Log.Warning("Cannot upgrade: is upgrading");
            return;
        }
        var config = _configService!;
        int maxEra = config.MaxEra;
        bool culturalVictory = IsModifierActive(GameplayModifier.CulturalVictory);
        if (player.Era > maxEra || (!culturalVictory && player.Era >= maxEra))
        {
            Log.Warning("Cannot upgrade: max era");
            return;
        }
        int cost = (int)MathF.Round(player.EraUpgradeCost);
        if (player.Coins < cost)
        {
            Log.Warning("Cannot upgrade: no coins");
            return;
        }

        player.Coins -= cost;
        float duration = overrideDuration >= 0f ? overrideDuration
            : !IsModifierActive(GameplayModifier.EraUpgradeTimer) ? 0f
            : player.Era == maxEra ? config.GetCulturalVictoryDuration()
            : config.GetEraUpgradeDuration(player.Era);
        player.StartUpgrade(duration);
        player.FillUpHand(false);

        if (IsLocal(player))
        {
            OnLocalPlayerEraUpgradeStarted?.Invoke();
            OnLocalPlayerEraUpgradeProgress?.Invoke(player.UpgradeProgress);
            OnLocalPlayerCurrencyRefresh?.Invoke(player.Coins);
            OnCardsRefresh?.Invoke(player.CardsInHand);
        }
        if (player.Era == maxEra) OnAnyPlayerBeganAscension?.Invoke(player);
        UpgradeStartedSpawnedBuildings(player, duration);
    }

    /// <summary>An upgrade has run out: the next era, a topped-up hand, and the player's objects in their new era.</summary>
    private void EraUpgraded(VarnokPlayer player)
    {
        player.EraUpgraded();
        player.FillUpHand(false);
        Log.Info("Era upgraded for player:" + player.Id.ToString(CultureInfo.InvariantCulture));
        if (player.Era <= _configService!.MaxEra)
        {
            if (_gameplaySettingsService!.UpgradeSpawnedUnitsOnEraUpgrade) UpgradeSpawnedUnits(player);
            UpgradeSpawnedBuildings(player);
        }
        OnEraUpgradeEnded?.Invoke(player);
        if (IsLocal(player))
        {
            OnLocalPlayerCurrencyRefresh?.Invoke(player.Coins);
            OnCardsRefresh?.Invoke(player.CardsInHand);
        }
    }

    private void UpgradeStartedSpawnedBuildings(VarnokPlayer player, float duration)
    {
        var buildings = GameplayWorld.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (building.IsAlive && ReferenceEquals(building.Owner, player)) building.HandleUpgradeStarted(duration);
        }
    }

    /// <summary>Living units take their kind's configuration of the new era (a kind without one keeps its own).</summary>
    private void UpgradeSpawnedUnits(VarnokPlayer player)
    {
        var units = GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (!unit.IsAlive || !ReferenceEquals(unit.Owner, player)) continue;
            if (unit.ArchetypeUnitConfig.GetConfigByEra(player.Era) is not { } config) continue;
            unit.SetConfig(config);
            unit.HandleUpgradeFinished();
        }
    }

    /// <summary>Living buildings take their kind's configuration of the new era (a kind without one keeps its own).</summary>
    private void UpgradeSpawnedBuildings(VarnokPlayer player)
    {
        var buildings = GameplayWorld.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (!building.IsAlive || !ReferenceEquals(building.Owner, player)) continue;
            if (building.ArchetypeBuildingConfig.GetConfigByEra(player.Era) is not { } config) continue;
            building.SetConfig(config);
            building.HandleUpgradeFinished();
        }
    }

    private void ShowCulturalVictorySpawnedBuildings(VarnokPlayer player)
    {
        var buildings = GameplayWorld.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (building.IsAlive && ReferenceEquals(building.Owner, player)) building.HandleCulturalVictory();
        }
    }

    // ---- reshuffle ----

    public void ReshuffleHand(VarnokPlayer player)
    {
        if (CurrentState != GameState.Gameplay || player.IsOnReshuffleCooldown || player.WaitForReshuffleSync) return;
        int cost = _globalConfig!.ReshuffleCost;
        if (player.Coins < cost) return;

        bool local = IsLocal(player);
        if (local || (player.IsBot && player.IsHost)) player.Reshuffle();
        player.WaitForReshuffleSync = true;
        if (local)
        {
            OnLocalPlayerReshuffle?.Invoke();
            OnLocalPlayerCurrencySpent?.Invoke(cost);
        }
        _context.Events.RaiseActionRequested(Players!, "reshuffle", string.Empty);
        _context.Simulation.SendReshuffleMove(player);
    }

    public void HandleReshuffleMove(VarnokPlayer player)
    {
        if (CurrentState != GameState.Gameplay) return;
        player.WaitForReshuffleSync = false;
        var global = _globalConfig!;
        if (!player.IsActive || player.IsOnReshuffleCooldown || player.Coins < global.ReshuffleCost) return;

        player.Coins -= global.ReshuffleCost;
        player.StartReshuffleCooldown(global.ReshuffleCooldown);
        if (IsLocal(player))
        {
            OnLocalPlayerReshuffleCooldownProgress?.Invoke(player.ReshuffleCooldownProgress);
            OnLocalPlayerCurrencyRefresh?.Invoke(player.Coins);
            OnCardsRefresh?.Invoke(player.CardsInHand);
        }
    }

    private void ReshuffleCooldownEnded(VarnokPlayer player)
    {
        player.ReshuffleCooldownEnded();
        if (!IsLocal(player)) return;
        OnLocalPlayerReshuffleCooldownEnded?.Invoke(player);
        OnLocalPlayerCurrencyRefresh?.Invoke(player.Coins);
    }

    // ---- surrender ----

    /// <summary>The local player gives up: during the gameplay, while still in the match, and once per match.</summary>
    public void Surrender()
    {
        var local = LocalPlayer;
        if (local is null || !local.IsActive || CurrentState != GameState.Gameplay || _surrenderRequested) return;
        _surrenderRequested = true;
        _context.Events.RaiseActionRequested(Players!, "surrender", string.Empty);
        _context.Simulation.SendSurrenderMove(local);
    }

    public void HandleSurrenderMove(VarnokPlayer player)
    {
        if (CurrentState != GameState.Gameplay || !player.IsActive) return;
        player.HandleLoss(GameOverCondition.Surrender, ActivePlayerCount() == 2);
        KillAllPlayerBuildingsAndUnits(player);
        if (IsLocal(player)) ReportCompletion(GameResult.Quit);
    }
}
