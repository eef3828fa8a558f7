using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer.Data;
using Brokmoor.Varnok.Services;
using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// The match clock and the move relay. Offline it runs one tick per frame and applies a move during the call that
/// makes it. Online it runs a fixed step from the room's shared start time, stamps every move three ticks ahead,
/// sends it to the other peers and files it under its tick; a tick applies its moves ordered by player id and then
/// by move priority before the match step. A move for a tick already run restarts the match, and the next update
/// replays every tick so far with every known move. It runs on its peer's <see cref="MatchContext"/>, whose step
/// and tick it keeps.
/// </summary>
public partial class SimulationService : ISimulationService, IUpdatable, Services.IDisposable
{
    public const string START_TIME_PROP = "start";

    public const byte EventMove = (byte)MoveKind.PlayCard;
    public const byte EventUpgrade = (byte)MoveKind.UpgradeEra;
    public const byte EventReshuffle = (byte)MoveKind.Reshuffle;
    public const byte EventSurrender = (byte)MoveKind.Surrender;

    private readonly MatchContext _context;
    private readonly ISimulationClock _clock;
    private readonly Dictionary<int, List<NetworkedEvent>> _events = new();

    // Moves that arrived while no match ran, with the room they came from: a rejoin's start can come after the room's
    // cache, and the start clears the queue, so it files the held moves of its own room once it has.
    private readonly List<HeldMove> _held = new();
    private readonly Dictionary<string, byte[]?> _startProperty = new(1);

    private IGameplayService _gameplayState = null!;
    private IGameplaySettingsService _gameplaySettingsService = null!;
    private IConfigService _configService = null!;
    private IMatchRelay? _relay;

    private List<VarnokPlayer> _players = new();
    private VarnokPlayer? _localPlayer;
    private float _localStartTime;
    private int _localActionTicksDelay;
    private float _onlineStep;
    private bool _offlineMode;

    // The tick on which this peer's match was decided (the outro began); −1 while it is undecided.
    private int _localEndTick = -1;

    // The tick of this instance; the context's tick mirrors it.
    private int _currentTick = -1;

    public SimulationService(MatchContext context, ISimulationClock clock)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        context.Simulation = this;
    }

    /// <summary>The context this simulation runs its match on.</summary>
    public MatchContext Context => _context;

    public event Action? OnResimulationStart;
    public event Action? OnResimulationComplete;
    public event Action? OnOnlineSimulationStart;
    public event Action<int>? OnOnlineTickUpdate;

    /// <summary>A move this peer made has been sent and filed (offline: applied).</summary>
    public event Action<NetworkedEvent>? MoveSent;

    public bool Playing { get; private set; }
    public bool Paused { get; private set; }
    public bool PausedAi { get; private set; }
    public bool Resimulating { get; private set; }

    /// <summary>The input delay in seconds.</summary>
    public float LocalActionDelay { get; set; } = 0.1f;

    public bool IsInitialized { get; private set; }

    /// <summary>The tick this simulation ran last; −1 before its first online tick and offline.</summary>
    public int Tick => _currentTick;

    /// <summary>Whether the running or last match was started offline.</summary>
    public bool OfflineMode => _offlineMode;

    /// <summary>Moves filed under <paramref name="tick"/>, in the order they apply (empty when none).</summary>
    public IReadOnlyList<NetworkedEvent> MovesAt(int tick) =>
        _events.TryGetValue(tick, out var list) ? list : Array.Empty<NetworkedEvent>();

    public IMatchRelay? Relay
    {
        get => _relay;
        set
        {
            if (ReferenceEquals(_relay, value)) return;
            if (_relay is not null)
            {
                _relay.EventReceived -= OnEventReceived;
                _relay.RoomPropertiesChanged -= OnRoomPropertiesChanged;
                _relay.PlayerPropertiesChanged -= OnPlayerPropertiesChanged;
            }
            _relay = value;
            if (_relay is not null)
            {
                _relay.EventReceived += OnEventReceived;
                _relay.RoomPropertiesChanged += OnRoomPropertiesChanged;
                _relay.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
            }
        }
    }

    public void Initialize()
    {
        _gameplayState = _context.Gameplay;
        _gameplaySettingsService = _context.Settings;
        _configService = _context.Config;
        _gameplayState.OnGameStateChange += OnGameStateChange;
        IsInitialized = true;
    }

    private void OnGameStateChange(GameState state)
    {
        if (state == GameState.Outro) _localEndTick = _currentTick;
    }

    public void Dispose() => Relay = null;

    // ---- start ----

    public void SetPlayers(List<VarnokPlayer> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        foreach (var player in players) player.Reset();
        _players = players;
        _gameplayState.Players = players;
        _localPlayer = null;
        foreach (var player in players)
        {
            if (player.IsLocal)
            {
                _localPlayer = player;
                break;
            }
        }
        CheckStartTime();
    }

    private void CheckStartTime()
    {
        if (Playing) return;
        _offlineMode = _context.Host.OfflineMode;
        if (_offlineMode)
        {
            StartSimulation(_relay is null ? 0f : (float)_relay.ServerTime);
            return;
        }

        if (_relay is null)
        {
            Log.Warning("[Simulation] No relay room is attached: the online match cannot start");
        }
        else if (_relay.TryGetRoomProperty(START_TIME_PROP, out var raw))
        {
            // The start time stays as published; a peer without its player list waits for SetPlayers.
            if (_players.Count > 0)
            {
                if (RelayValue.TryReadFloat32(raw, out float startTime)) StartSimulation(startTime);
                else Log.Warning("[Simulation] The room's start time is not a 32-bit float: the match does not start");
            }
        }
        else if (_relay.IsMasterClient)
        {
            _startProperty.Clear();
            _startProperty[START_TIME_PROP] = RelayValue.FromFloat32((float)_relay.ServerTime);
            _relay.SetRoomProperties(_startProperty);
        }
        OnOnlineSimulationStart?.Invoke();
    }

    private void StartSimulation(float startTime)
    {
        double serverTime = _relay?.ServerTime ?? 0d;
        _events.Clear();
        _onlineStep = (float)Math.Round((double)(1f / TickRate), 4);
        MatchContext.Running = _context;
        _context.DeltaTime = _onlineStep;
        _localStartTime = _clock.RealtimeSinceStartup - ((float)serverTime - startTime);
        _localActionTicksDelay = (int)Math.Round(LocalActionDelay / _onlineStep);
        SetTick(-1);
        _localEndTick = -1;
        // A peer back in a running match catches up as a replay: hidden, without drawing hands, in its next update.
        bool catchUp = !_offlineMode && _relay is { HasRejoined: true };
        Resimulating = catchUp;
        Playing = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "StartSimulation time:{0} tickrate:{1} delta:{2} offlineMode:{3}",
            startTime, TickRate, _context.DeltaTime, _offlineMode));

        if (catchUp) OnResimulationStart?.Invoke();
        _gameplayState.StartGame(_players);
        DealOpeningHands();
        _context.Events.RaiseStarted(_players, _offlineMode);
        FileHeldMoves();
    }

    /// <summary>Files the moves held since before the start that came from this match's room; the rest are dropped.</summary>
    private void FileHeldMoves()
    {
        if (_held.Count == 0) return;
        string? room = _relay?.RoomName;
        var moves = _held.ToArray();
        _held.Clear();
        if (_offlineMode) return;
        foreach (var move in moves)
        {
            if (string.Equals(move.Room, room, StringComparison.Ordinal)) FileReceived(move.Event);
        }
    }

    private void DealOpeningHands()
    {
        bool rejoined = !_offlineMode && _relay is { HasRejoined: true };
        bool host = _localPlayer is { IsHost: true };
        foreach (var player in _players)
        {
            if (_offlineMode) player.FillUpHand(true);
            else if (player.IsLocal || (player.IsBot && host)) DealOnline(player, rejoined);
        }
    }

    private static void DealOnline(VarnokPlayer player, bool rejoined)
    {
        if (rejoined)
        {
            player.LoadSyncedDeck();
            player.LoadSyncedHandCards();
        }
        else
        {
            player.FillUpHand(true);
        }
    }

    // ---- the frame ----

    public void Update()
    {
        if (!Playing || Paused) return;

        MatchContext.Running = _context;
        if (_offlineMode)
        {
            _context.DeltaTime = _clock.FrameDeltaTime;
            _context.Tick = _currentTick;
            RunTick();
        }
        else
        {
            _context.DeltaTime = _onlineStep;
            _context.Tick = _currentTick;
            int end = (int)MathF.Floor((_clock.RealtimeSinceStartup - _localStartTime) / _onlineStep);
            for (int tick = _currentTick + 1; tick <= end && Playing; tick++)
            {
                SetTick(tick);
                RunTick();
                OnOnlineTickUpdate?.Invoke(tick);
            }
            if (Resimulating) CompleteResimulation();
        }

        DriveBots();
    }

    private void RunTick()
    {
        if (_events.TryGetValue(_currentTick, out var moves))
        {
            for (int i = 0; i < moves.Count; i++) ProcessEvent(moves[i]);
        }
        _gameplayState.TickUpdate();
    }

    private void CompleteResimulation()
    {
        Log.Info("Resimulation complete");
        Resimulating = false;
        _localPlayer?.FillUpHand(false);
        OnResimulationComplete?.Invoke();
    }

    private void DriveBots()
    {
        if (PausedAi || _localPlayer is not { IsHost: true } || !_gameplaySettingsService.AIEnabled) return;
        if (_gameplayState.CurrentState != GameState.Gameplay) return;
        for (int i = 0; i < _players.Count; i++)
        {
            var player = _players[i];
            if (player.IsBot) player.PlayerAI?.HandleAI();
        }
    }

    private void ProcessEvent(NetworkedEvent move)
    {
        switch (move)
        {
            case CardPlayNetworkedEvent play:
                if (play.Card is { } card) _gameplayState.HandlePlayCardMove(card, play.TargetAngle);
                break;
            case UpgradeNetworkEvent upgrade when upgrade.Player is { } mover:
                _gameplayState.HandleUpgradeEraMove(mover, upgrade.OverrideDuration);
                if (ShouldBotsReconsider(mover))
                {
                    for (int i = 0; i < _players.Count; i++)
                    {
                        var bot = _players[i];
                        if (bot.IsBot && bot.Id != mover.Id) bot.PlayerAI?.ReconsiderNextAction();
                    }
                }
                break;
            case ReshuffleNetworkEvent when move.Player is { } reshuffler:
                _gameplayState.HandleReshuffleMove(reshuffler);
                break;
            case SurrenderNetworkEvent when move.Player is { } quitter:
                _gameplayState.HandleSurrenderMove(quitter);
                break;
        }
    }

    /// <summary>After an upgrade to the last era under cultural victory the host's other bots choose again.</summary>
    private bool ShouldBotsReconsider(VarnokPlayer mover) =>
        _localPlayer is { IsHost: true }
        && _gameplaySettingsService.AIEnabled
        && _gameplayState.CurrentState == GameState.Gameplay
        && _context.IsModifierActive(GameplayModifier.CulturalVictory)
        && mover.ReachedAbsoluteMaxEra
        && mover.IsActive;

    // ---- moves ----

    public void SendPlayCardMove(GameplayCard card, float targetAngle) => SendEvent(new CardPlayNetworkedEvent(card.Owner, card, targetAngle));

    public void SendUpgradeEraMove(VarnokPlayer player, float overrideDuration) => SendEvent(new UpgradeNetworkEvent(player, overrideDuration));

    public void SendReshuffleMove(VarnokPlayer player) => SendEvent(new ReshuffleNetworkEvent(player));

    public void SendSurrenderMove(VarnokPlayer player) => SendEvent(new SurrenderNetworkEvent(player));

    private void SendEvent(NetworkedEvent move)
    {
        move.Tick = _currentTick + _localActionTicksDelay;
        byte code = (byte)move.Kind;
        if (!_offlineMode)
        {
            // The receivers are the other players, so the local copy is queued here rather than echoed.
            if (_relay is null || !_relay.RaiseMove(code, ObjectArrayCodec.Encode(MoveCodec.Encode(move))))
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Simulation] Move event:{0} tick:{1} could not be sent", code, move.Tick));
        }
        AddEvent(move);
        MoveSent?.Invoke(move);
    }

    private void OnEventReceived(MatchRelayEvent relayEvent)
    {
        if (!MoveReader.IsMoveCode(relayEvent.Code)) return;
        if (!Playing)
        {
            _held.Add(new HeldMove(relayEvent, _relay?.RoomName));
            return;
        }
        FileReceived(relayEvent);
    }

    private void FileReceived(MatchRelayEvent relayEvent)
    {
        if (_offlineMode)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "[Simulation] Move dropped: event:{0} from actor:{1} arrived during an offline match", relayEvent.Code, relayEvent.SenderActorNumber));
            return;
        }
        if (!MoveReader.TryRead(relayEvent, _players, _configService, out var move, out string reason))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Simulation] Move dropped: event:{0} from actor:{1}: {2}",
                relayEvent.Code, relayEvent.SenderActorNumber, reason));
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Receive event:{0} tick:{1} current tick:{2} player:{3}",
            relayEvent.Code, move!.Tick, _currentTick, move.PlayerId));
        AddEvent(move);
    }

    private void AddEvent(NetworkedEvent move)
    {
        if (_offlineMode)
        {
            ProcessEvent(move);
            return;
        }

        if (_events.TryGetValue(move.Tick, out var list)) InsertOrdered(list, move);
        else _events.Add(move.Tick, new List<NetworkedEvent> { move });

        if (_currentTick < move.Tick) return;
        if (!Playing || _gameplayState.CurrentState == GameState.OutGame)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "[Simulation] Late move for tick:{0} after the match was left: no replay", move.Tick));
        }
        else if (_gameplayState.CurrentState is GameState.Outro or GameState.Results && move.Tick > _localEndTick)
        {
            // Applied from its tick on, it meets a match that no longer changes: nothing to replay.
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[Simulation] Late move for tick:{0} after the match ended on tick:{1}: no replay", move.Tick, _localEndTick));
        }
        else
        {
            // Also after this peer's match ended, when the move comes from before the end: it may change the outcome.
            Restart(false);
        }
    }

    /// <summary>Inserts by player id, then priority; after every move with the same keys (arrival order).</summary>
    private static void InsertOrdered(List<NetworkedEvent> list, NetworkedEvent move)
    {
        int i = list.Count;
        while (i > 0 && Compare(list[i - 1], move) > 0) i--;
        list.Insert(i, move);
    }

    private static int Compare(NetworkedEvent a, NetworkedEvent b)
    {
        int byPlayer = a.PlayerId.CompareTo(b.PlayerId);
        return byPlayer != 0 ? byPlayer : a.Priority.CompareTo(b.Priority);
    }

    // ---- replay, pause, stop ----

    public void Restart(bool clearEventCache)
    {
        if (_offlineMode)
        {
            Log.Warning("Simulation restart works only in online mode");
            return;
        }
        if (clearEventCache) _events.Clear();
        Log.Warning("Restart current simulation");
        Playing = true;
        Resimulating = true;
        MatchContext.Running = _context;
        SetTick(-1);
        _localEndTick = -1;
        OnResimulationStart?.Invoke();
        _gameplayState.StartGame(_players);
    }

    public void Rewind(int beforeTick)
    {
        if (_offlineMode)
        {
            Log.Warning("Simulation rewind works only in online mode");
            return;
        }
        Resimulating = true;
        MatchContext.Running = _context;
        int tick = _context.Host.LoadGameState(beforeTick);
        if (tick == -1)
        {
            Restart(false);
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewind simulation to the tick:{0}", tick));
        SetTick(tick);
        OnResimulationStart?.Invoke();
    }

    public void PauseSimulation(bool pause) => Paused = pause;

    public void PauseAi(bool pause) => PausedAi = pause;

    /// <summary>Stops the clock; the move queue and the pause and replay flags stay, the tick goes back to −1, held moves go.</summary>
    public void StopSimulation()
    {
        Playing = false;
        SetTick(-1);
        _held.Clear();
    }

    // ---- relay callbacks ----

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, byte[]?> changed)
    {
        if (!Playing && changed.ContainsKey(START_TIME_PROP)) CheckStartTime();

        if (AnyKeyContains(changed, VarnokPlayer.CARD_IN_HAND_PROP))
        {
            foreach (var player in _players)
                if (player.IsBot) player.LoadSyncedHandCards();
        }
        else if (AnyKeyContains(changed, VarnokPlayer.DECK_ID_PROP))
        {
            foreach (var player in _players)
                if (player.IsBot) player.LoadSyncedDeck();
        }
    }

    private void OnPlayerPropertiesChanged(int actorNumber, IReadOnlyDictionary<string, byte[]?> changed)
    {
        if (!Playing || _relay is null || actorNumber == _relay.LocalActorNumber) return;

        VarnokPlayer? seat = null;
        foreach (var player in _players)
        {
            if (player.RelayPlayer is { } relayPlayer && relayPlayer.ActorNumber == actorNumber)
            {
                seat = player;
                break;
            }
        }
        if (seat is null) return;

        if (changed.ContainsKey(VarnokPlayer.DECK_ID_PROP))
        {
            if (!seat.DeckLoaded) seat.LoadSyncedDeck();
        }
        else if (AnyKeyContains(changed, VarnokPlayer.CARD_IN_HAND_PROP) && seat.DeckLoaded)
        {
            seat.LoadSyncedHandCards();
        }
    }

    private static bool AnyKeyContains(IReadOnlyDictionary<string, byte[]?> changed, string fragment)
    {
        foreach (var key in changed.Keys)
            if (key.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    private void SetTick(int tick)
    {
        _currentTick = tick;
        _context.Tick = tick;
    }

    private readonly record struct HeldMove(MatchRelayEvent Event, string? Room);
}
