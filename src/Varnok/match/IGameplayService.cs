using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>The match as the other subsystems see it: state, world, players, move requests, debug hooks and events.</summary>
public interface IGameplayService : IService
{
    /// <summary><see cref="GameState.OutGame"/> when no match runs.</summary>
    GameState CurrentState { get; }

    /// <summary>Made once with the service; cleared at every match start and end.</summary>
    GameplayWorld GameplayWorld { get; }

    /// <summary>The match's players in seat order, bots included; null until matchmaking has handed a list over.</summary>
    List<VarnokPlayer>? Players { get; set; }

    /// <summary>The first local player of <see cref="Players"/>, or null.</summary>
    VarnokPlayer? LocalPlayer { get; }

    GameplayNetworkData NetworkData { get; set; }

    /// <summary>Seconds of simulation time spent in the intro and the gameplay.</summary>
    float GameplayDuration { get; }

    event Action<GameState>? OnGameStateChange;
    event Action<bool, GameOverCondition, LevelChange>? OnLocalPlayerGameResults;
    event Action<VarnokPlayer, GameplayCard, Orientation>? OnCardPlayed;
    event Action<Building, Unit>? OnBuildingSpawnUnit;
    event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDeath;
    event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDamage;
    event Action<DamageableGameplayObject, GameplayObject, float>? OnHeal;
    event Action<Outpost>? OnOutpostStateUpdate;
    event Action<Building, bool>? OnBuildingActivationChange;
    event Action? OnLocalPlayerEraUpgradeStarted;
    event Action<VarnokPlayer>? OnEraUpgradeEnded;
    event Action<float>? OnLocalPlayerCurrencyRefresh;
    event Action<float>? OnLocalPlayerCurrencyGained;
    event Action<float>? OnLocalPlayerCurrencySpent;
    event Action? OnLocalPlayerReshuffle;

    /// <summary>Starts a match for the players (state <see cref="GameState.Loading"/>); called by the simulation.</summary>
    void StartGame(List<VarnokPlayer> players);

    /// <summary>Advances the match by one simulation step; called by the simulation.</summary>
    void TickUpdate();

    void PauseGame(bool pause);
    void PauseAi(bool pause);

    int ForceUnitSpawn(int playerIndex, string cardId, Orientation orientation);
    void MakeUnitImmortal(string cardId, bool immortal);
    void ForceCoins(int playerIndex, float coins);
    void ForceCoins(int playerIndex, string archetypeId);
    void ForceAtLeastCoins(int playerIndex, float coins);
    void ForceAtLeastCoins(int playerIndex, string archetypeId);

    /// <summary>The current cost of the player's card of that kind (hand first, then deck); −1 without such a card.</summary>
    int GetCardCost(VarnokPlayer player, string archetypeId);

    int GetCardCost(GameplayCard card);

    /// <summary>Applies a card-play move at its tick (offline: during the request); dropped when it no longer applies.</summary>
    void HandlePlayCardMove(GameplayCard card, float targetAngle);

    void HandleUpgradeEraMove(VarnokPlayer player, float overrideDuration);
    void HandleReshuffleMove(VarnokPlayer player);
    void HandleSurrenderMove(VarnokPlayer player);

    void PlayCard(GameplayCard card, float targetAngle);
    void UpgradeEra(VarnokPlayer player, float overrideDuration);
    void ReshuffleHand(VarnokPlayer player);
    void Surrender();

    /// <summary>Clears the world, returns to <see cref="GameState.OutGame"/> and leaves the match through matchmaking.</summary>
    void EndGame(bool goToMainMenu, Action? onFinish);

    void DealDamage(DamageableGameplayObject target, Damage damage);

    void CheatSpawnDuelingSoldiers();
    void CheatSpawnDuelingGroups();
    void CheatSpawnManVsMachine();
    void CheatSpawnManVsHorse();
    void CheatSpawnPeasantVsHorse();
    void CheatSpawnMachine();
    void CheatSpawnAircraftVsBallista();
    void CheatSpawnSingleEnemy();
}
