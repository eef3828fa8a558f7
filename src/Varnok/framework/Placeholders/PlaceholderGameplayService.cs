/*
 * Satisfies the match service contract without a match behind it. Request and cheat methods go
 * through the private NotAvailable helper, which turns the member's name into a log entry, and
 * return without touching state. Queries answer with fixed values, so nothing a caller sends in
 * changes what it reads back, except NetworkData, which keeps what is assigned. Initialize only
 * flips IsInitialized, and no other member checks that flag, so the answers are the same before
 * and after it.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Progression;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the match service: ready at once, always out of a match (<see cref="GameState.OutGame"/>,
/// no players). It runs no match: requests and debug hooks only log a warning, costs are −1 and it raises no event.
/// </summary>
public class PlaceholderGameplayService : IGameplayService, IUpdatable
{
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Computed as a constant, so it still reads OutGame after StartGame, PauseGame or EndGame;
    /// code that waits for another state does not get past this service.
    /// </summary>
    public GameState CurrentState => GameState.OutGame;
    /// <summary>
    /// Created once with the service, so repeated reads return the same instance.
    /// </summary>
    public GameplayWorld GameplayWorld { get; } = new();
    /// <summary>
    /// The setter discards its value: assigning a list of two players and reading back still gives
    /// null, so readers must handle null even after an assignment.
    /// </summary>
    public List<VarnokPlayer>? Players { get => null; set { } }
    public VarnokPlayer? LocalPlayer => null;
    public GameplayNetworkData NetworkData { get; set; } = new();
    public float GameplayDuration => 0f;

    /// <summary>
    /// Empty accessors accept a subscription without keeping the handler. Subscribing and
    /// unsubscribing therefore work in any order, and this object holds no reference to its
    /// subscribers.
    /// </summary>
    public event Action<GameState>? OnGameStateChange { add { } remove { } }
    public event Action<bool, GameOverCondition, LevelChange>? OnLocalPlayerGameResults { add { } remove { } }
    public event Action<VarnokPlayer, GameplayCard, Orientation>? OnCardPlayed { add { } remove { } }
    public event Action<Building, Unit>? OnBuildingSpawnUnit { add { } remove { } }
    public event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDeath { add { } remove { } }
    public event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDamage { add { } remove { } }
    public event Action<DamageableGameplayObject, GameplayObject, float>? OnHeal { add { } remove { } }
    public event Action<Outpost>? OnOutpostStateUpdate { add { } remove { } }
    public event Action<Building, bool>? OnBuildingActivationChange { add { } remove { } }
    public event Action? OnLocalPlayerEraUpgradeStarted { add { } remove { } }
    public event Action<VarnokPlayer>? OnEraUpgradeEnded { add { } remove { } }
    public event Action<float>? OnLocalPlayerCurrencyRefresh { add { } remove { } }
    public event Action<float>? OnLocalPlayerCurrencyGained { add { } remove { } }
    public event Action<float>? OnLocalPlayerCurrencySpent { add { } remove { } }
    public event Action? OnLocalPlayerReshuffle { add { } remove { } }

    public void Initialize() => IsInitialized = true;

    /// <summary>Per-frame hook; the match service does its work in ticks, so this stays empty.</summary>
    public void Update() { }

    public void StartGame(List<VarnokPlayer> players) => NotAvailable(nameof(StartGame));
    /// <summary>
    /// Silent, unlike the requests around it, so calling it on each tick adds nothing to the log.
    /// </summary>
    public void TickUpdate() { }
    public void PauseGame(bool pause) => NotAvailable(nameof(PauseGame));
    public void PauseAi(bool pause) => NotAvailable(nameof(PauseAi));

    /// <summary>
    /// The index, card and orientation are not checked; any input logs one entry and yields −1, so
    /// the result must not be used as the id of a spawned unit.
    /// </summary>
    public int ForceUnitSpawn(int playerIndex, string cardId, Orientation orientation)
    {
        NotAvailable(nameof(ForceUnitSpawn));
        return -1;
    }

    public void MakeUnitImmortal(string cardId, bool immortal) => NotAvailable(nameof(MakeUnitImmortal));
    public void ForceCoins(int playerIndex, float coins) => NotAvailable(nameof(ForceCoins));
    public void ForceCoins(int playerIndex, string archetypeId) => NotAvailable(nameof(ForceCoins));
    public void ForceAtLeastCoins(int playerIndex, float coins) => NotAvailable(nameof(ForceAtLeastCoins));
    public void ForceAtLeastCoins(int playerIndex, string archetypeId) => NotAvailable(nameof(ForceAtLeastCoins));
    /// <summary>
    /// Answers without logging and without reading its arguments. The −1 is below any real balance:
    /// a check such as coins &gt;= cost passes even with 0 coins, so affordability tests against
    /// this service say yes.
    /// </summary>
    public int GetCardCost(VarnokPlayer player, string archetypeId) => -1;
    public int GetCardCost(GameplayCard card) => -1;
    public void HandlePlayCardMove(GameplayCard card, float targetAngle) => NotAvailable(nameof(HandlePlayCardMove));
    public void HandleUpgradeEraMove(VarnokPlayer player, float overrideDuration) => NotAvailable(nameof(HandleUpgradeEraMove));
    public void HandleReshuffleMove(VarnokPlayer player) => NotAvailable(nameof(HandleReshuffleMove));
    public void HandleSurrenderMove(VarnokPlayer player) => NotAvailable(nameof(HandleSurrenderMove));
    public void PlayCard(GameplayCard card, float targetAngle) => NotAvailable(nameof(PlayCard));
    public void UpgradeEra(VarnokPlayer player, float overrideDuration) => NotAvailable(nameof(UpgradeEra));
    public void ReshuffleHand(VarnokPlayer player) => NotAvailable(nameof(ReshuffleHand));
    public void Surrender() => NotAvailable(nameof(Surrender));
    /// <summary>
    /// onFinish is not invoked and goToMainMenu is ignored, so a caller that leaves the match from
    /// its callback stays where it is.
    /// </summary>
    public void EndGame(bool goToMainMenu, Action? onFinish) => NotAvailable(nameof(EndGame));
    public void DealDamage(DamageableGameplayObject target, Damage damage) => NotAvailable(nameof(DealDamage));
    public void CheatSpawnDuelingSoldiers() => NotAvailable(nameof(CheatSpawnDuelingSoldiers));
    public void CheatSpawnDuelingGroups() => NotAvailable(nameof(CheatSpawnDuelingGroups));
    public void CheatSpawnManVsMachine() => NotAvailable(nameof(CheatSpawnManVsMachine));
    public void CheatSpawnManVsHorse() => NotAvailable(nameof(CheatSpawnManVsHorse));
    public void CheatSpawnPeasantVsHorse() => NotAvailable(nameof(CheatSpawnPeasantVsHorse));
    public void CheatSpawnMachine() => NotAvailable(nameof(CheatSpawnMachine));
    public void CheatSpawnAircraftVsBallista() => NotAvailable(nameof(CheatSpawnAircraftVsBallista));
    public void CheatSpawnSingleEnemy() => NotAvailable(nameof(CheatSpawnSingleEnemy));

    /// <summary>
    /// Callers pass nameof, so the logged name follows a rename. Overloads share one text: both
    /// ForceCoins forms log "IGameplayService.ForceCoins".
    /// </summary>
    private static void NotAvailable(string member) => PlaceholderLog.NotAvailable("IGameplayService." + member);
}
