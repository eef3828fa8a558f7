using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Gameplay.Scenarios;

namespace Brokmoor.Varnok.Gameplay;

// The gameplay step: the six rule steps in their fixed order, then defeats, era and reshuffle timers and the end
// tests. Runs once per simulation tick in the gameplay state, hundreds of times a frame during a replay: no
// allocation, no LINQ, lists walked by index in list order.
public partial class GameplayService
{
    private readonly List<Building> _scratchBuildings = new();
    private readonly List<Unit> _scratchUnits = new();

    /// <summary>The tuning every hit of this tick is worked out with.</summary>
    private DamageContext _damageContext = DamageContext.Default;

    private void HandleGameplay()
    {
        _damageContext = DamageContext.From(_context, _globalConfig!, NetworkData.GameplayDuration);

        HandleEconomy();
        HandleOffensive();
        HandleUnits();
        HandleProjectiles();
        HandleSpells();
        HandleOutposts();

        HandleDefeats();
        HandleEraUpgrades();
        HandleReshuffleCooldowns();
        HandleLocalPlayerEnd();
        HandleCulturalVictory();
    }

    // ---- step 1: economy ----

    private void HandleEconomy()
    {
        float period = _gameplaySettingsService!.EconomyTickFrequency;
        if (!(period > 0f) || IsModifierActive(GameplayModifier.SmoothIncome))
        {
            HandleEconomyTick();
            return;
        }
        var data = NetworkData;
        data.EconomyTickDelay += _context.DeltaTime;
        while (data.EconomyTickDelay > period)
        {
            data.EconomyTickDelay -= period;
            HandleEconomyTick();
        }
    }

    private void HandleEconomyTick()
    {
        var local = LocalPlayer;
        float coinsBefore = local?.Coins ?? 0f;

        var players = Players!;
        for (int i = 0; i < players.Count; i++)
            if (players[i].IsActive) players[i].HandleEconomicTick();

        var buildings = GameplayWorld.Buildings;
        for (int i = 0; i < buildings.Count; i++)
        {
            var building = buildings[i];
            if (building.DeactivationLeft > 0f || !building.IsAlive) continue;
            if (building.BuildingCategory == BuildingCategory.TownCapitol) building.HandleEconomyTickAnimationOnly();
            else building.HandleEconomyTick();
        }

        var outposts = GameplayWorld.Outposts;
        for (int i = 0; i < outposts.Count; i++) outposts[i].HandleEconomyTick();

        if (local is null) return;
        OnLocalPlayerCurrencyRefresh?.Invoke(local.Coins);
        OnLocalPlayerCurrencyGained?.Invoke(local.Coins - coinsBefore);
    }

    // ---- step 2: offensive ----

    private void HandleOffensive()
    {
        float period = _gameplaySettingsService!.OffensiveTickFrequency;
        if (!(period > 0f))
        {
            HandleOffensiveTick();
            return;
        }
        var data = NetworkData;
        data.OffensiveTickDelay += _context.DeltaTime;
        while (data.OffensiveTickDelay > period)
        {
            data.OffensiveTickDelay -= period;
            HandleOffensiveTick();
        }
    }

    /// <summary>Every training building that is ready puts out its units at its owner's town.</summary>
    private void HandleOffensiveTick()
    {
        var buildings = GameplayWorld.Buildings;
        for (int i = 0; i < buildings.Count; i++)
            buildings[i].TrainUnits(GameplayWorld, NetworkData, _raiseBuildingSpawnUnit);
    }

    // ---- step 3: units ----

    private void HandleUnits()
    {
        CombatPass.UpdateObjects(GameplayWorld);
        HandleCombatPass();
        HandleMovementPass();
        MovementPass.RemoveDespawned(GameplayWorld.Units);
    }

    /// <summary>
    /// Economy buildings switched off by enemy units, building attacks, and unit attacks on towns and on each other
    /// with the instant counterattack. The building pass keeps no income for the local preview.
    /// </summary>
    private void HandleCombatPass()
    {
        _ruleSettings = RuleSettings.From(_context, _globalConfig!);
        CombatRules.HandleBuildings(GameplayWorld, NetworkData, _ruleSettings);
        _totalLocalPlayerBuildingsIncome = 0f;
        CombatRules.HandleUnitAttacks(GameplayWorld, NetworkData, _ruleSettings);
    }

    /// <summary>Targeting, blobbing, knockback and walking, with the tuning of the combat pass.</summary>
    private void HandleMovementPass()
    {
        MovementPass.Target(GameplayWorld, _ruleSettings.AllUnitsRush);
        MovementPass.Blob(GameplayWorld.Units, _ruleSettings);
        MovementPass.KnockbackAndWalk(GameplayWorld.Units, _ruleSettings);
    }

    // ---- steps 4 to 6 ----

    /// <summary>
    /// Every projectile flies one step. One whose flight is over explodes when it has an area; otherwise, with
    /// continuous detection, the first enemy town (alive or not) or reachable unit under the step's arc stops it.
    /// A finished projectile stays for the rest of its tick and leaves the list in the next one.
    /// </summary>
    private void HandleProjectiles() => _projectilePass.HandleProjectiles();

    /// <summary>Every spell whose fall is over acts once; spells that have finished dying leave the list.</summary>
    private void HandleSpells() => _spellPass.HandleSpells();

    /// <summary>Each outpost sees who stands on it, then advances its capture machine.</summary>
    private void HandleOutposts() => _outpostPass.HandleOutposts();

    /// <summary>Hits every enemy of the owner, towns and units, within the range (times the range multiplier) of the angle.</summary>
    private void AreaOfDamage(VarnokPlayer owner, Attack attack, float angle, float range, Orientation orientation) =>
        _areaEffects.AreaOfDamage(owner, attack, angle, range, _gameplaySettingsService!.RangeMultiplier);

    /// <summary>Heals the owner's living units within the range (times the range multiplier) of the angle.</summary>
    private void Heal(VarnokPlayer owner, GameplayObject source, float amount, float angle, float range, Orientation orientation) =>
        _areaEffects.Heal(owner, source, amount, angle, range, _gameplaySettingsService!.RangeMultiplier);

    /// <summary>One hit worked out with this tick's tuning.</summary>
    private Damage CalculateDamage(Attack attack, DamageableGameplayObject attacked) =>
        DamageRules.CalculateDamage(attack, attacked, in _damageContext);

    // ---- defeats and victories ----

    /// <summary>Each fallen town's owner still in the match loses, while more than one player is left.</summary>
    private void HandleDefeats()
    {
        var towns = GameplayWorld.Towns;
        for (int i = 0; i < towns.Count; i++)
        {
            if (ActivePlayerCount() <= 1) return;
            var town = towns[i];
            var owner = town.Owner;
            if (town.Health > 0f || owner is null || !owner.IsActive) continue;

            owner.HandleLoss(GameOverCondition.Death, ActivePlayerCount() == 2);
            KillAllPlayerBuildingsAndUnits(owner);
            if (!_killsReported.Contains(owner.Id))
            {
                _killsReported.Add(owner.Id);
                _context.Events.RaisePlayerKilled(owner);
            }
        }
    }

    private void HandleEraUpgrades()
    {
        var players = Players!;
        var local = LocalPlayer;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (!player.IsActive) continue;
            player.HandleUpgrade();
            if (player.IsUpgrading && !player.HasUpgradeTimeLeft) EraUpgraded(player);
            if (ReferenceEquals(player, local)) OnLocalPlayerEraUpgradeProgress?.Invoke(player.UpgradeProgress);
        }
    }

    private void HandleReshuffleCooldowns()
    {
        var players = Players!;
        var local = LocalPlayer;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (!player.IsActive) continue;
            player.HandleReshuffleCooldown();
            if (player.IsOnReshuffleCooldown && !player.HasReshuffleCooldownTimeLeft) ReshuffleCooldownEnded(player);
            if (ReferenceEquals(player, local)) OnLocalPlayerReshuffleCooldownProgress?.Invoke(player.ReshuffleCooldownProgress);
        }
    }

    /// <summary>
    /// The match ends for this peer as soon as its local player is out, or is the only one left: it wins by
    /// destruction. Other players may still be fighting; this world then stands still.
    /// </summary>
    private void HandleLocalPlayerEnd()
    {
        var local = LocalPlayer;
        if (local is null) return;
        var players = Players!;
        if (local.IsActive)
        {
            int beaten = 0;
            for (int i = 0; i < players.Count; i++)
                if (!players[i].IsActive && !players[i].IsWinner) beaten++;
            if (beaten != players.Count - 1) return;
            local.HandleVictory(GameOverCondition.Death);
            ShowOutro();
            ReportCompletion(GameResult.Win);
        }
        else
        {
            ShowOutro();
            // A surrender was reported as a quit by its move; the report is made once.
            ReportCompletion(GameResult.Lose);
        }
    }

    /// <summary>A player beyond the last era wins by culture; every other player loses.</summary>
    private void HandleCulturalVictory()
    {
        if (CurrentState != GameState.Gameplay || !IsModifierActive(GameplayModifier.CulturalVictory)) return;
        var players = Players!;
        int beyondLastEra = _configService!.MaxEra + 1;
        for (int i = 0; i < players.Count; i++)
        {
            var winner = players[i];
            if (winner.Era < beyondLastEra) continue;
            winner.HandleVictory(GameOverCondition.CulturalVictory);
            ShowCulturalVictorySpawnedBuildings(winner);
            ReportCompletion(IsLocal(winner) ? GameResult.Win : GameResult.Lose);
            for (int j = 0; j < players.Count; j++)
            {
                if (j == i) continue;
                players[j].HandleLoss(GameOverCondition.CulturalVictory, ActivePlayerCount() == 2);
            }
        }
        var local = LocalPlayer;
        if (local is not null && !local.IsActive) ShowOutro();
    }

    /// <summary>
    /// A defeated player's objects all die from a deadly hit without a source: its town first, then its buildings
    /// and its units, each from the last to the first of a copy of its list.
    /// </summary>
    private void KillAllPlayerBuildingsAndUnits(VarnokPlayer player)
    {
        var world = GameplayWorld;
        var deadly = Damage.DeadlyDamage(null);
        var town = FirstTownOf(world.Towns, player);
        if (town is not null)
        {
            town.HandleDamageReceived(deadly, _raiseDamageableObjectDeath);
            OnTownDamaged?.Invoke(town);
        }

        _scratchBuildings.Clear();
        _scratchBuildings.AddRange(world.Buildings);
        for (int i = _scratchBuildings.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_scratchBuildings[i].Owner, player)) _scratchBuildings[i].HandleDamageReceived(deadly, _raiseDamageableObjectDeath);
        _scratchBuildings.Clear();

        _scratchUnits.Clear();
        _scratchUnits.AddRange(world.Units);
        for (int i = _scratchUnits.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_scratchUnits[i].Owner, player)) _scratchUnits[i].HandleDamageReceived(deadly, _raiseDamageableObjectDeath);
        _scratchUnits.Clear();
    }
}
