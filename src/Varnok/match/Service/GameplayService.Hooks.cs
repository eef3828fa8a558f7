using System;
using System.Globalization;
using Brokmoor.Varnok.Config;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay;

// The tutorial and debug hooks. They act on the local world at once, in whatever state the match is in: they are
// not moves, so nothing here is sent to other peers or replayed by a resimulation. The unit and cost hooks name a
// player by its position in Players, the coin hooks by its Id.
public partial class GameplayService
{
    public void PauseGame(bool pause) => _context.Simulation.PauseSimulation(pause);

    public void PauseAi(bool pause) => _context.Simulation.PauseAi(pause);

    /// <summary>
    /// One unit of the kind for the player at <paramref name="playerIndex"/>, at the gate of its first town, in its
    /// current era's configuration. Returns the new spawn id, or −1 (with a warning) when it cannot be placed.
    /// </summary>
    public int ForceUnitSpawn(int playerIndex, string cardId, Orientation orientation)
    {
        var players = Players;
        if (players is null || (uint)playerIndex >= (uint)players.Count)
            return RefuseSpawn(cardId, "there is no player at position " + playerIndex.ToString(CultureInfo.InvariantCulture));
        var player = players[playerIndex];
        var town = FirstTownOf(GameplayWorld.Towns, player);
        if (town is null) return RefuseSpawn(cardId, "player " + player.Id.ToString(CultureInfo.InvariantCulture) + " has no town");
        var config = _configService ?? _context.Config;
        if (!config.TryGetArchetypeConfig(cardId, out var found) || found is not ArchetypeUnitConfig kind)
            return RefuseSpawn(cardId, "it is not a unit kind");
        if (kind.GetConfigByEra(player.Era) is not { } unitConfig)
            return RefuseSpawn(cardId, "it has no configuration for era " + player.Era.ToString(CultureInfo.InvariantCulture));
        return SpawnUnit(player, town.GetGatePoint(), orientation, unitConfig, kind).SpawnId;
    }

    private static int RefuseSpawn(string cardId, string reason)
    {
        Log.Warning("[GameplayService] Forced spawn of '" + cardId + "' refused: " + reason);
        return -1;
    }

    public float GetUnitAngle(int spawnId)
    {
        var units = GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i].SpawnId == spawnId) return units[i].Angle;
        return 0f;
    }

    public float GetUnitAngle(string cardId) => FirstUnitOfKind(cardId)?.Angle ?? 0f;

    public void MakeUnitImmortal(string cardId, bool immortal) => FirstUnitOfKind(cardId)?.MakeImmortal(immortal);

    private Unit? FirstUnitOfKind(string cardId)
    {
        var units = GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
            if (string.Equals(units[i].ArchetypeUnitConfig.ID, cardId, StringComparison.Ordinal)) return units[i];
        return null;
    }

    public void ForceEraUpgradeCost(int playerIndex, float cost)
    {
        var players = Players;
        if (players is null || (uint)playerIndex >= (uint)players.Count)
        {
            Log.Warning("[GameplayService] Forced era price refused: there is no player at position "
                        + playerIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }
        players[playerIndex].EraUpgradeCost = cost;
    }

    // ---- coins: exact values, without the coin cap ----

    public void ForceCoins(int playerIndex, float coins)
    {
        if (PlayerById(playerIndex) is { } player) SetForcedCoins(player, coins);
    }

    public void ForceCoins(int playerIndex, string archetypeId)
    {
        if (PlayerById(playerIndex) is { } player && CardPrice(player, archetypeId) is { } price) SetForcedCoins(player, price);
    }

    public void ForceAtLeastCoins(int playerIndex, float coins)
    {
        if (PlayerById(playerIndex) is { } player && player.Coins < coins) SetForcedCoins(player, coins);
    }

    public void ForceAtLeastCoins(int playerIndex, string archetypeId)
    {
        if (PlayerById(playerIndex) is { } player && CardPrice(player, archetypeId) is { } price && player.Coins < price)
            SetForcedCoins(player, price);
    }

    private VarnokPlayer? PlayerById(int id)
    {
        var players = Players;
        if (players is null) return null;
        for (int i = 0; i < players.Count; i++)
            if (players[i].Id == id) return players[i];
        return null;
    }

    /// <summary>The price of the player's first card of the kind (hand, then deck); null, with a warning, without one.</summary>
    private float? CardPrice(VarnokPlayer player, string archetypeId)
    {
        int price = GetCardCost(player, archetypeId);
        if (price >= 0 && price != int.MaxValue) return price;
        Log.Warning("[GameplayService] Forced coins unchanged: player " + player.Id.ToString(CultureInfo.InvariantCulture)
                    + " has no payable card of kind '" + archetypeId + "'");
        return null;
    }

    private void SetForcedCoins(VarnokPlayer player, float coins)
    {
        player.Coins = coins;
        if (IsLocal(player)) OnLocalPlayerCurrencyRefresh?.Invoke(coins);
    }

    // ---- a ready-made hit ----

    /// <summary>Applies the hit as the rules do (death included), then announces it; no town event, no knockback.</summary>
    public void DealDamage(DamageableGameplayObject target, Damage damage)
    {
        target.HandleDamageReceived(damage, _raiseDamageableObjectDeath);
        OnDamageableObjectDamage?.Invoke(target, damage);
    }

    // ---- test fights: each entry one unit, in order ----

    public void CheatSpawnDuelingSoldiers() => SpawnDuel("soldier");

    public void CheatSpawnDuelingGroups()
    {
        for (int i = 0; i < 5; i++) SpawnDuel("soldier");
    }

    public void CheatSpawnManVsMachine()
    {
        ForceUnitSpawn(0, "helicopter", Orientation.CCW);
        ForceUnitSpawn(1, "peasant", Orientation.CW);
        ForceUnitSpawn(0, "mangonel", Orientation.CW);
        for (int i = 0; i < 3; i++) ForceUnitSpawn(1, "peasant", Orientation.CCW);
    }

    public void CheatSpawnManVsHorse()
    {
        ForceUnitSpawn(0, "anticavalry", Orientation.CCW);
        ForceUnitSpawn(1, "cavalry", Orientation.CW);
    }

    public void CheatSpawnPeasantVsHorse()
    {
        ForceUnitSpawn(0, "peasant", Orientation.CCW);
        ForceUnitSpawn(1, "cavalry", Orientation.CW);
    }

    public void CheatSpawnMachine() => ForceUnitSpawn(0, "mangonel", Orientation.CW);

    public void CheatSpawnAircraftVsBallista()
    {
        ForceUnitSpawn(0, "ballista", Orientation.CW);
        ForceUnitSpawn(0, "ballista", Orientation.CCW);
        ForceUnitSpawn(1, "helicopter", Orientation.CW);
        ForceUnitSpawn(2, "helicopter", Orientation.CCW);
    }

    public void CheatSpawnSingleEnemy() => ForceUnitSpawn(1, "peasant", Orientation.CW);

    private void SpawnDuel(string cardId)
    {
        ForceUnitSpawn(0, cardId, Orientation.CCW);
        ForceUnitSpawn(1, cardId, Orientation.CW);
    }
}
