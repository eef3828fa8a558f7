/*
 * Answers for the match service behind IGameplayService, so that its callers can be tested without
 * running a match. The constructor puts the instance into its MatchContext, where code working
 * from that context finds it. Requests and moves go straight to hooks the test sets, and a hook
 * left null lets the call pass without effect. State, players and prices are read from settable
 * properties at each call. OnGameStateChange alone keeps its subscribers, and EnterState raises
 * it; members that are not supported throw the exception built by Unused.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Brokmoor.Varnok.Progression;

namespace Varnok.Testing;

/// <summary>
/// A match service for the tests of what calls it (players, bots, the simulation): a world, players, a state and
/// card prices the test sets, and hooks for the requests and moves it is handed. Its events take subscribers and
/// never raise; anything else is a fault.
/// </summary>
public sealed class RecordingGameplay : IGameplayService
{
    public RecordingGameplay(MatchContext context, GameplayWorld? world = null)
    {
        Context = context ?? throw new ArgumentNullException(nameof(context));
        GameplayWorld = world ?? new GameplayWorld();
        // Comes last, so the context never points to an instance whose world is not yet set. A
        // second instance on the same context takes the first one's place.
        context.Gameplay = this;
    }

    public MatchContext Context { get; }
    public GameplayWorld GameplayWorld { get; }
    public List<VarnokPlayer>? Players { get; set; }
    /// <summary>
    /// Setting this directly changes what CurrentState returns but raises nothing; use EnterState
    /// when subscribers must hear of it.
    /// </summary>
    public GameState State { get; set; } = GameState.Gameplay;

    /// <summary>The match enters <paramref name="state"/> and says so, as the match service does.</summary>
    public void EnterState(GameState state)
    {
        // Stored before the event is raised, so a handler that reads CurrentState already sees the
        // new state. There is no check for a change: entering the same state twice raises the
        // event twice.
        State = state;
        OnGameStateChange?.Invoke(state);
    }

    /// <summary>A card's price; its base cost unless the test says otherwise.</summary>
    public Func<GameplayCard, int> CardCost { get; set; } = card => card.BaseCost;

    /// <summary>
    /// Hooks for what callers ask of the match: PlayCard ends here, while HandlePlayCardMove ends
    /// in CardPlayMoved, so a test can tell a request from a move being carried out.
    /// </summary>
    public Action<GameplayCard, float>? PlayCardRequested { get; set; }
    public Action<VarnokPlayer, float>? UpgradeEraRequested { get; set; }
    public Action<List<VarnokPlayer>>? Started { get; set; }
    public Action? Ticked { get; set; }
    public Action<GameplayCard, float>? CardPlayMoved { get; set; }
    public Action<VarnokPlayer, float>? UpgradeEraMoved { get; set; }
    public Action<VarnokPlayer>? ReshuffleMoved { get; set; }
    public Action<VarnokPlayer>? SurrenderMoved { get; set; }

    /// <summary>
    /// True from construction, so callers need not call Initialize first.
    /// </summary>
    public bool IsInitialized => true;
    public void Initialize() { }

    public GameState CurrentState => State;
    /// <summary>
    /// Goes through the replaceable CardCost delegate; the overload taking a player and an
    /// archetype id throws instead.
    /// </summary>
    public int GetCardCost(GameplayCard card) => CardCost(card);
    public void PlayCard(GameplayCard card, float targetAngle) => PlayCardRequested?.Invoke(card, targetAngle);
    public void UpgradeEra(VarnokPlayer player, float overrideDuration) => UpgradeEraRequested?.Invoke(player, overrideDuration);
    public void StartGame(List<VarnokPlayer> players) => Started?.Invoke(players);
    public void TickUpdate() => Ticked?.Invoke();
    public void HandlePlayCardMove(GameplayCard card, float targetAngle) => CardPlayMoved?.Invoke(card, targetAngle);
    public void HandleUpgradeEraMove(VarnokPlayer player, float overrideDuration) => UpgradeEraMoved?.Invoke(player, overrideDuration);
    public void HandleReshuffleMove(VarnokPlayer player) => ReshuffleMoved?.Invoke(player);
    public void HandleSurrenderMove(VarnokPlayer player) => SurrenderMoved?.Invoke(player);

    /// <summary>
    /// Searched anew at each read, so changes to Players show at once. Null when Players is unset
    /// or holds no local player; with several, the first in the list wins.
    /// </summary>
    public VarnokPlayer? LocalPlayer => Players?.Find(p => p.IsLocal);

    /// <summary>
    /// Empty accessors accept a subscription and drop it, so callers can attach and detach as usual
    /// but their handlers are never run.
    /// </summary>
    public event Action<List<GameplayCard>>? OnCardsRefresh { add { } remove { } }
    public event Action<float>? OnLocalPlayerCurrencyRefresh { add { } remove { } }
    public event Action<float>? OnLocalPlayerCurrencyGained { add { } remove { } }
    public event Action<float>? OnLocalPlayerCurrencySpent { add { } remove { } }
    public event Action? OnLocalPlayerEraUpgradeStarted { add { } remove { } }
    public event Action<float>? OnLocalPlayerEraUpgradeProgress { add { } remove { } }
    public event Action<VarnokPlayer>? OnEraUpgradeEnded { add { } remove { } }
    public event Action? OnLocalPlayerReshuffle { add { } remove { } }
    public event Action<float>? OnLocalPlayerReshuffleCooldownProgress { add { } remove { } }
    public event Action<VarnokPlayer>? OnLocalPlayerReshuffleCooldownEnded { add { } remove { } }
    /// <summary>
    /// A field-like event, unlike its neighbours, because EnterState has to invoke the stored
    /// handlers.
    /// </summary>
    public event Action<GameState>? OnGameStateChange;
    public event Action<bool, GameOverCondition, LevelChange>? OnLocalPlayerGameResults { add { } remove { } }
    public event Action<VarnokPlayer, GameplayCard, Orientation>? OnCardPlayed { add { } remove { } }
    public event Action<Building, Unit>? OnBuildingSpawnUnit { add { } remove { } }
    public event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDeath { add { } remove { } }
    public event Action<VarnokPlayer>? OnAnyPlayerBeganAscension { add { } remove { } }
    public event Action<Town>? OnTownDamaged { add { } remove { } }
    public event Action<DamageableGameplayObject, Damage>? OnDamageableObjectDamage { add { } remove { } }
    public event Action<DamageableGameplayObject, GameplayObject, float>? OnHeal { add { } remove { } }
    public event Action<Outpost>? OnOutpostStateUpdate { add { } remove { } }
    public event Action<Building, bool>? OnBuildingActivationChange { add { } remove { } }

    /// <summary>
    /// Reading one of these throws at once, so a test cannot pass on a made-up number.
    /// </summary>
    public float NextEconomyTickDelay => throw Unused();
    public float LocalIncomePerTick => throw Unused();
    public float GameplayDuration => throw Unused();

    public GameplayNetworkData NetworkData
    {
        get => throw Unused();
        set => throw Unused();
    }

    public void EndGame(bool goToMainMenu, Action? onFinish) => throw Unused();
    public void PauseGame(bool pause) => throw Unused();
    public void PauseAi(bool pause) => throw Unused();
    public int ForceUnitSpawn(int playerIndex, string cardId, Orientation orientation) => throw Unused();
    public float GetUnitAngle(int spawnId) => throw Unused();
    public float GetUnitAngle(string cardId) => throw Unused();
    public void MakeUnitImmortal(string cardId, bool immortal) => throw Unused();
    public void ForceEraUpgradeCost(int playerIndex, float cost) => throw Unused();
    /// <summary>
    /// Only the direct call throws; a reshuffle that arrives as a move goes through
    /// HandleReshuffleMove to its hook.
    /// </summary>
    public void ReshuffleHand(VarnokPlayer player) => throw Unused();
    public int GetCardCost(VarnokPlayer player, string archetypeId) => throw Unused();
    /// <summary>
    /// Needs no assignment to orientation, since a body that only throws never returns to the
    /// caller.
    /// </summary>
    public float GetUnitSpawnPoint(VarnokPlayer player, float targetAngle, out Orientation orientation) => throw Unused();
    public void Surrender() => throw Unused();
    public void CheatSpawnDuelingSoldiers() => throw Unused();
    public void CheatSpawnDuelingGroups() => throw Unused();
    public void CheatSpawnManVsMachine() => throw Unused();
    public void CheatSpawnManVsHorse() => throw Unused();
    public void CheatSpawnPeasantVsHorse() => throw Unused();
    public void CheatSpawnMachine() => throw Unused();
    public void CheatSpawnAircraftVsBallista() => throw Unused();
    public void CheatSpawnSingleEnemy() => throw Unused();
    public void ForceCoins(int playerIndex, float coins) => throw Unused();
    public void ForceCoins(int playerIndex, string archetypeId) => throw Unused();
    public void ForceAtLeastCoins(int playerIndex, float coins) => throw Unused();
    public void ForceAtLeastCoins(int playerIndex, string archetypeId) => throw Unused();
    public void DealDamage(DamageableGameplayObject target, Damage damage) => throw Unused();

    /// <summary>
    /// Returns the exception rather than throwing it, so that "throw Unused()" can be the body of a
    /// member with any return type. The compiler fills in the calling member's name: reading
    /// LocalIncomePerTick gives a message ending in "LocalIncomePerTick". Overloads share a name,
    /// so the message does not tell the two ForceCoins apart.
    /// </summary>
    private static NotSupportedException Unused([System.Runtime.CompilerServices.CallerMemberName] string member = "") =>
        new("The recording match service does not answer " + member);
}
