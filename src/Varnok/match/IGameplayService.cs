using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// The match as the other subsystems see it: its state machine, world, players and record, the player moves (the
/// request side a peer calls, the move side the simulation calls at the move's tick), the tutorial and debug hooks,
/// and 21 events that announce everything that happens.
/// </summary>
public interface IGameplayService : IService
{
    // ---- events ----

    /// <summary>The local player's hand (the list itself), after any change to it.</summary>
    event Action<List<GameplayCard>>? OnCardsRefresh;

    /// <summary>The local player's coins, whenever they change or are set.</summary>
    event Action<float>? OnLocalPlayerCurrencyRefresh;

    /// <summary>After every economy tick: the local player's coins after it minus before (also 0).</summary>
    event Action<float>? OnLocalPlayerCurrencyGained;

    /// <summary>Coins the local player committed to a play, an era upgrade or a reshuffle.</summary>
    event Action<float>? OnLocalPlayerCurrencySpent;

    event Action? OnLocalPlayerEraUpgradeStarted;

    /// <summary>The local player's era upgrade progress (0 to 1), every gameplay tick while it is in the match.</summary>
    event Action<float>? OnLocalPlayerEraUpgradeProgress;

    /// <summary>Any player's era upgrade has completed; its era is already the new one.</summary>
    event Action<VarnokPlayer>? OnEraUpgradeEnded;

    event Action? OnLocalPlayerReshuffle;

    /// <summary>The local player's reshuffle cooldown progress (0 to 1), every gameplay tick while it is in the match.</summary>
    event Action<float>? OnLocalPlayerReshuffleCooldownProgress;

    event Action<VarnokPlayer>? OnLocalPlayerReshuffleCooldownEnded;

    /// <summary>Every assignment of the state, also to the value it already has.</summary>
    event Action<GameState>? OnGameStateChange;

    /// <summary>Once the results are due: whether the local player won, how the match was decided for it, its level change.</summary>
    event Action<bool, GameOverCondition, LevelChange>? OnLocalPlayerGameResults;

    /// <summary>Any player's accepted card play, after its objects were placed, with the lane direction of the play.</summary>
    event Action<VarnokPlayer, GameplayCard, Orientation>? OnCardPlayed;

    event Action<Building, Unit>? OnBuildingSpawnUnit;
    event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDeath;

    /// <summary>Any player has started the upgrade beyond the last era.</summary>
    event Action<VarnokPlayer>? OnAnyPlayerBeganAscension;

    event Action<Town>? OnTownDamaged;
    event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDamage;

    /// <summary>A heal landed: target, source, amount.</summary>
    event Action<DamageableGameplayObject, GameplayObject, float>? OnHeal;

    event Action<Outpost>? OnOutpostStateUpdate;

    /// <summary>An economy building was switched off (false) or on again (true) by enemy presence.</summary>
    event Action<Building, bool>? OnBuildingActivationChange;

    // ---- the match ----

    /// <summary>Seconds accumulated towards the next economy tick (the match record's delay).</summary>
    float NextEconomyTickDelay { get; }

    /// <summary>The local player's income per economy step, the figure card prices are compared with.</summary>
    float LocalIncomePerTick { get; }

    /// <summary>Seconds of simulation time spent in the intro and the gameplay.</summary>
    float GameplayDuration { get; }

    /// <summary>The context this match runs on: its inputs, its clock and its event sink.</summary>
    MatchContext Context { get; }

    /// <summary>Made once with the service; cleared at every match start and end.</summary>
    GameplayWorld GameplayWorld { get; }

    /// <summary>The first local player of <see cref="Players"/>, or null.</summary>
    VarnokPlayer? LocalPlayer { get; }

    /// <summary>The match's players in seat order, bots included; null until matchmaking has handed a list over.</summary>
    List<VarnokPlayer>? Players { get; set; }

    /// <summary><see cref="GameState.OutGame"/> when no match runs.</summary>
    GameState CurrentState { get; }

    /// <summary>The match record; replaced at every start, and by a snapshot restore (which raises no state event).</summary>
    GameplayNetworkData NetworkData { get; set; }

    /// <summary>Starts a match for the players (state <see cref="GameState.Loading"/>); called by the simulation, also for a replay.</summary>
    void StartGame(List<VarnokPlayer> players);

    /// <summary>Clears the world, returns to <see cref="GameState.OutGame"/> and leaves the match through matchmaking.</summary>
    void EndGame(bool goToMainMenu, Action? onFinish);

    // ---- tutorial and debug hooks: they act on the local world at once and are never sent or replayed ----

    void PauseGame(bool pause);
    void PauseAi(bool pause);

    /// <summary>One unit of the kind for the player at <paramref name="playerIndex"/> in <see cref="Players"/>, at its town's gate; the new spawn id.</summary>
    int ForceUnitSpawn(int playerIndex, string cardId, Orientation orientation);

    /// <summary>The angle of the first unit with the spawn id; 0 when there is none.</summary>
    float GetUnitAngle(int spawnId);

    /// <summary>The angle of the first unit of the card kind; 0 when there is none.</summary>
    float GetUnitAngle(string cardId);

    void MakeUnitImmortal(string cardId, bool immortal);

    /// <summary>Sets the era upgrade price of the player at <paramref name="playerIndex"/> in <see cref="Players"/>.</summary>
    void ForceEraUpgradeCost(int playerIndex, float cost);

    /// <summary>Advances the match by one simulation step; called by the simulation.</summary>
    void TickUpdate();

    // ---- moves: the move side, run at the move's tick on every peer ----

    /// <summary>Charges the owner and places the card; dropped outside the gameplay, for an owner out of the match or unable to pay.</summary>
    void HandlePlayCardMove(GameplayCard card, float targetAngle);

    void HandleUpgradeEraMove(VarnokPlayer player, float overrideDuration);
    void HandleReshuffleMove(VarnokPlayer player);

    // ---- moves: the request side, run at once on the requesting peer ----

    void PlayCard(GameplayCard card, float targetAngle);

    /// <summary>Requests the player's next era; a negative <paramref name="overrideDuration"/> means the normal duration.</summary>
    void UpgradeEra(VarnokPlayer player, float overrideDuration);

    void ReshuffleHand(VarnokPlayer player);

    /// <summary>The current cost of the player's card of that kind (hand first, then deck); −1 without such a card.</summary>
    int GetCardCost(VarnokPlayer player, string archetypeId);

    /// <summary>The card's cost for its owner, the surcharge for buildings the owner already has included.</summary>
    int GetCardCost(GameplayCard card);

    /// <summary>Where a unit played towards <paramref name="targetAngle"/> starts, and the way it marches.</summary>
    float GetUnitSpawnPoint(VarnokPlayer player, float targetAngle, out Orientation orientation);

    /// <summary>The local player gives up the match.</summary>
    void Surrender();

    void HandleSurrenderMove(VarnokPlayer player);

    // ---- debug fights and coin hooks ----

    void CheatSpawnDuelingSoldiers();
    void CheatSpawnDuelingGroups();
    void CheatSpawnManVsMachine();
    void CheatSpawnManVsHorse();
    void CheatSpawnPeasantVsHorse();
    void CheatSpawnMachine();
    void CheatSpawnAircraftVsBallista();
    void CheatSpawnSingleEnemy();

    /// <summary>Sets the coins of the player whose id is <paramref name="playerIndex"/>, without the cap.</summary>
    void ForceCoins(int playerIndex, float coins);

    /// <summary>Sets the coins of the player whose id is <paramref name="playerIndex"/> to the cost of its card of that kind.</summary>
    void ForceCoins(int playerIndex, string archetypeId);

    void ForceAtLeastCoins(int playerIndex, float coins);
    void ForceAtLeastCoins(int playerIndex, string archetypeId);

    /// <summary>Applies a ready-made hit, then raises <see cref="OnDamageableObjectDamage"/>.</summary>
    void DealDamage(DamageableGameplayObject target, Damage damage);
}
