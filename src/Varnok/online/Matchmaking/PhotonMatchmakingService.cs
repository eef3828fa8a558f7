using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Analytics.Playtest;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Relay;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// Gives every match its player list. Offline the list is made at once: the local player and bots. Online the
/// player joins a relay room at random or makes one; the master numbers the members' seats through "team"; each
/// peer starts when the room is full or its own wait for more players runs out, bots taking the empty seats. It
/// hands the list to the simulation, switches to the match scene, keeps the room's name for a rejoin
/// ("PhotonRoom"), leaves matches, and rejoins a saved room. A start whose seats never become valid is given up
/// after <see cref="InvalidSetupRetryDuration"/>, so a peer never retries for ever.
/// </summary>
public sealed partial class PhotonMatchmakingService : IMatchmakingService, IUpdatable
{
    public const string PHOTON_ROOM_SAVE_KEY = "PhotonRoom";
    public const string PHOTON_USER_ID_SAVE_KEY = PhotonNetworkingService.PHOTON_USER_ID_SAVE_KEY;
    public const string TEAM_ID_PROP = "team";

    /// <summary>A dropped player keeps its seat this long; a room without active players lives on as long.</summary>
    public const int PlayerTtlMilliseconds = GlobalConstants.PLAYER_WAIT_FOR_REJOIN_IN_SEC * 1000;
    public const int EmptyRoomTtlMilliseconds = GlobalConstants.EMPTY_ROOM_WAIT_FOR_REJOIN_IN_SEC * 1000;

    private readonly IRelayClient _client;
    private readonly IServiceManager _services;
    private readonly MatchLevelCaps _levelCaps;
    private readonly Func<AiConfig> _levelBotProfile;
    private readonly List<string> _nickNames;
    private readonly IRandomGenerator _random;
    private MatchContext? _match;

    private byte _currentMaxPlayers;
    private string _currentGameMode = string.Empty;
    private float _waitingForPlayersCurrentDuration;
    private Action? _currentMatchmakingFinishCallback;
    private VarnokPlayer? _localPlayer;

    // A start refused for invalid seats: while set, the time it has been refused for. A rejoin's start is retried
    // every frame (a search's start is retried once its wait has run out); both give up at the same bound.
    private bool _startRefused;
    private float _startRefusedFor;
    private bool _retryRejoinStart;

    // A room that was joined after its search had been left: it is left again, without a trip to the menu.
    private bool _leavingAbandonedRoom;

    /// <summary>
    /// <paramref name="services"/> answers the services this one calls (the app's manager, or a test's own, so two
    /// peers can run in one process). <paramref name="levelCaps"/> are the player's level caps as the match reads them,
    /// <paramref name="levelBotProfile"/> gives the level's bot profile for scenarios without one.
    /// <paramref name="nickNames"/> are the bot nicknames; the content's when null.
    /// </summary>
    public PhotonMatchmakingService(IRelayClient client, IServiceManager services, MatchLevelCaps levelCaps, Func<AiConfig> levelBotProfile,
        IReadOnlyList<string>? nickNames = null, IRandomGenerator? random = null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _services = services ?? throw new ArgumentNullException(nameof(services));
        _levelCaps = levelCaps ?? throw new ArgumentNullException(nameof(levelCaps));
        _levelBotProfile = levelBotProfile ?? throw new ArgumentNullException(nameof(levelBotProfile));
        _nickNames = new List<string>(nickNames ?? GameDataStore.LoadServiceSettings()?.BotNicknames ?? new List<string>());
        _random = random ?? new SeededRandom();
    }

    public bool Searching { get; private set; }
    public bool Rejoining { get; private set; }
    public bool Playing { get; private set; }
    public bool OfflineMode { get; private set; } = true;

    /// <summary>The match scene is being loaded after an online start.</summary>
    public bool LoadingLevel { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Seconds a searching peer waits for more players before it starts with bots.</summary>
    public float WaitingForOtherPlayerDuration { get; set; } = 10f;

    /// <summary>Seconds a start may be refused for seats that are not set up before the room is left.</summary>
    public float InvalidSetupRetryDuration { get; set; } = 5f;

    /// <summary>The player list of the current match, in seat order; the same list every match, handed to the simulation.</summary>
    public List<VarnokPlayer> Players { get; } = new();

    /// <summary>The match the player lists are made for; set once by the composition root.</summary>
    public MatchContext Match
    {
        get => _match ?? throw new InvalidOperationException("[Matchmaking] No match context is attached");
        set => _match = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The bot nicknames, in their content order.</summary>
    public IReadOnlyList<string> NickNames => _nickNames;

    private ISimulationService Simulation => _services.Get<ISimulationService>();
    private ILoadingOverlayService Overlay => _services.Get<ILoadingOverlayService>();
    private ISceneNavigationService Navigation => _services.Get<ISceneNavigationService>();
    private ISaveLoadService Save => _services.Get<ISaveLoadService>();
    private IConfigService Config => _services.Get<IConfigService>();

    public void Initialize()
    {
        _client.CreatedRoom += OnCreatedRoom;
        _client.JoinedRoom += OnJoinedRoom;
        _client.JoinRoomFailed += OnJoinRoomFailed;
        _client.JoinRandomFailed += OnJoinRandomFailed;
        _client.LeftRoom += OnLeftRoom;
        _client.PlayerEntered += OnPlayerEnteredRoom;
        _client.PlayerLeft += OnPlayerLeftRoom;
        _client.RoomPropertiesChanged += OnRoomPropertiesUpdate;
        _client.PlayerPropertiesChanged += OnPlayerPropertiesUpdate;
        _client.MasterClientSwitched += OnMasterClientSwitched;
        _client.ConnectedAndReady += OnConnectedAndReady;

        var config = Config;
        if (config.IsInitialized) CheckConfiguration();
        else config.OnConfigServiceInitialized += CheckConfiguration;
        IsInitialized = true;
    }

    // ---- starting a search ----

    public void FindGame(string gameMode, int targetScene, int maxPlayers, bool offlineMode)
    {
        if (Searching || Playing)
        {
            Log.Error("Searching already in progress");
            return;
        }
        if (!offlineMode && !_client.IsConnectedAndReady)
        {
            Log.Error("Photon not ready");
            return;
        }
        if (_client.LocalPlayer.Properties.ContainsKey(TEAM_ID_PROP))
        {
            Log.Warning("Matchmaking is not ready");
            ClearLocalPlayerProperties();
            return;
        }

        Players.Clear();
        _currentGameMode = gameMode ?? string.Empty;
        OfflineMode = offlineMode;
        Searching = true;
        _currentMaxPlayers = (byte)Math.Clamp(maxPlayers, 0, byte.MaxValue);
        _waitingForPlayersCurrentDuration = WaitingForOtherPlayerDuration;
        EndRefusedStart();
        _levelCaps.SharedDesiredMatchDuration = null;

        _localPlayer = new VarnokPlayer(Match, RoomSeat.Local(_client));
        _localPlayer.LoadDeck();

        if (offlineMode)
        {
            Searching = false;
            CreateOfflinePlayersList(maxPlayers);
            Overlay.ShowOverlay();
            Simulation.SetPlayers(Players);
            Navigation.DoSceneTransition(SceneType.Gameplay, null);
            return;
        }

        _localPlayer.SyncDeck();
        Log.Info(Format("Join or find random:{0} ver:{1} maxPlayers:{2}", _currentGameMode, _client.GameVersion, maxPlayers));
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayers,
            PlayerTtlMilliseconds = PlayerTtlMilliseconds,
            EmptyRoomTtlMilliseconds = EmptyRoomTtlMilliseconds,
        };
        if (!_client.JoinRandomOrCreate(options))
        {
            // The client is between rooms (joining or leaving one): the search cannot begin.
            OnJoinRandomFailed(new RelayFailure(RelayErrorCode.None, "the relay client cannot join now (" + _client.State + ")"));
            return;
        }
        Overlay.ShowOverlay();
    }

    /// <summary>The master numbers the room's members from 0 in their order of arrival.</summary>
    private void MasterClientAssignPlayerTeams()
    {
        if (!_client.InRoom || !_client.IsMasterClient || _client.Room is not { } room) return;
        int team = 0;
        foreach (var player in room.Players)
        {
            Log.Info(Format("Master set player:{0} team:{1}", player.ActorNumber, team));
            _client.SetPlayerProperties(player, new Dictionary<string, byte[]?> { [TEAM_ID_PROP] = RelayValue.FromInt32(team) });
            team++;
        }
    }

    private void CheckGameReady()
    {
        if (!_client.InRoom || _client.Room is not { } room)
        {
            Log.Warning("Game not ready: Not in room");
            return;
        }
        if (room.PlayerCount == _currentMaxPlayers)
        {
            StartGame();
            return;
        }
        _waitingForPlayersCurrentDuration = WaitingForOtherPlayerDuration;
        Log.Warning("Game not ready: Waiting for other players");
    }

    public void Update()
    {
        if (!_client.InRoom) return;
        float dt = Engine.HasCurrent ? Engine.Current.Time.DeltaTime : 0f;
        if (Searching)
        {
            if (_waitingForPlayersCurrentDuration > 0f) _waitingForPlayersCurrentDuration -= dt;
            else ForceStartWithBots();
        }
        else if (_retryRejoinStart)
        {
            StartGame();
        }

        if (!_startRefused) return;
        _startRefusedFor += dt;
        if (_startRefusedFor >= InvalidSetupRetryDuration) GiveUpStart();
    }

    private void ForceStartWithBots()
    {
        if (!Searching) return;
        Log.Info("Force game with bots");
        StartGame();
    }

    /// <summary>Every member of the room has a seat ("team") and a published deck.</summary>
    private bool IsTeamSetupValid()
    {
        if (_client.Room is not { } room) return false;
        foreach (var player in room.Players)
        {
            if (!player.Properties.ContainsKey(TEAM_ID_PROP) || !player.Properties.ContainsKey(VarnokPlayer.DECK_ID_PROP))
                return false;
        }
        return true;
    }

    private void StartGame()
    {
        Log.Info("Try start game");
        if (_client.Room is not { } room || !IsTeamSetupValid())
        {
            Log.Warning("Cannot start: Teams setup not ready");
            if (!_startRefused)
            {
                _startRefused = true;
                _startRefusedFor = 0f;
            }
            return;
        }
        EndRefusedStart();

        Log.Info("Start game");
        Searching = false;
        Playing = true;
        CreatePlayersList(room);
        Simulation.SetPlayers(Players);
        Save.SetString(PHOTON_ROOM_SAVE_KEY, room.Name);
        if (_client.IsMasterClient)
        {
            _client.SetRoomOpen(false);
            _client.SetRoomVisible(false);
        }
        LoadingLevel = true;
        Navigation.DoSceneTransition(SceneType.Gameplay, () => LoadingLevel = false);
    }

    private void EndRefusedStart()
    {
        _startRefused = false;
        _startRefusedFor = 0f;
        _retryRejoinStart = false;
    }

    /// <summary>
    /// A start refused for longer than the bound (a member the master never seated, such as a joiner let in just
    /// before the master started without it): the room is left and the player told.
    /// </summary>
    private void GiveUpStart()
    {
        Log.Warning(Format("[Matchmaking] The room's seats were not set up within {0} s: leaving the room", InvalidSetupRetryDuration));
        bool rejoin = _retryRejoinStart;
        EndRefusedStart();
        Searching = false;
        Rejoining = false;
        Save.SetString(PHOTON_ROOM_SAVE_KEY, null);
        PlayerNotice.Show(rejoin ? "The match could not be rejoined." : "The match could not start. Please try again.");
        if (!_client.LeaveRoom()) ReturnToMainMenu();
    }

    // ---- leaving and rejoining ----

    public void LeaveGame(bool goToMainMenu, Action? onFinish)
    {
        if (LoadingLevel)
        {
            Log.Error("Cannot leave game while loading level");
            return;
        }
        Searching = false;
        Rejoining = false;
        Playing = false;
        EndRefusedStart();
        Simulation.StopSimulation();
        Save.SetString(PHOTON_ROOM_SAVE_KEY, null);

        if (_client.InRoom)
        {
            _currentMatchmakingFinishCallback = onFinish;
            _client.LeaveRoom();
        }
        else if (goToMainMenu)
        {
            Overlay.ShowOverlay();
            Navigation.DoSceneTransition(SceneType.MainMenu, () =>
            {
                Overlay.HideOverlay();
                _services.Get<IAnalyticsService>().SendMainMenuShown();
                onFinish?.Invoke();
            });
        }
        else
        {
            onFinish?.Invoke();
        }
        TrackPlaytestCloudGameEndedEvent();
    }

    public void Rejoin(string gameId)
    {
        Log.Info("Try rejoin:" + gameId);
        OfflineMode = false;
        Rejoining = true;
        if (!_client.Rejoin(gameId))
            OnJoinRoomFailed(new RelayFailure(RelayErrorCode.None, "the relay client cannot rejoin now (" + _client.State + ")"));
    }

    /// <summary>Clears this device's seat, deck and hand slots on its room member.</summary>
    private void ClearLocalPlayerProperties()
    {
        int slots = Config.GlobalConfig.MaxCardsInHand;
        var cleared = new Dictionary<string, byte[]?> { [TEAM_ID_PROP] = null };
        for (int slot = 0; slot < slots; slot++) cleared[VarnokPlayer.PlayerHandSlotKey(slot)] = null;
        cleared[VarnokPlayer.DECK_ID_PROP] = null;
        _client.SetPlayerProperties(_client.LocalPlayer, cleared);
    }

    private void TrackPlaytestCloudGameEndedEvent()
    {
        var modifiers = Match.Scenario?.GameplayModifers ?? (IReadOnlyList<GameplayModifier>)Array.Empty<GameplayModifier>();
        PlaytestCloud.TrackEvent(PlaytestCloud.MatchEndedEvent(Players.Count, modifiers));
    }

    // ---- relay callbacks ----

    private void OnCreatedRoom() => Log.Info("Matchmaking: OnCreatedRoom");

    private void OnJoinedRoom()
    {
        var room = _client.Room!;
        Log.Info(Format("Matchmaking: OnJoinedRoom ({0}/{1})", room.PlayerCount, room.MaxPlayers));
        if (Rejoining)
        {
            Rejoining = false;
            Log.Info("Rejoin after restart");
            Overlay.ShowOverlay();
            _localPlayer = new VarnokPlayer(Match, RoomSeat.Local(_client));
            _currentMaxPlayers = (byte)Math.Clamp(room.MaxPlayers, 0, byte.MaxValue);
            _retryRejoinStart = true;
            StartGame();
        }
        else if (Playing)
        {
            Log.Info("Rejoin after disconnect");
            Overlay.ShowOverlay();
            Simulation.Restart(true);
        }
        else if (!Searching)
        {
            // The search was left while its join was on the way.
            Log.Info("[Matchmaking] The room came after its search was left: leaving it");
            _leavingAbandonedRoom = true;
            _client.LeaveRoom();
        }
        else
        {
            // A search that a lost connection interrupted is back in its room: the notice goes.
            Overlay.HideDisconnect();
            MasterClientAssignPlayerTeams();
            CheckGameReady();
        }
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (!Searching) return;
        Log.Info("Matchmaking: OnPlayerEnteredRoom");
        MasterClientAssignPlayerTeams();
        CheckGameReady();
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (!Searching) return;
        Log.Info("Matchmaking: OnPlayerLeftRoom");
        MasterClientAssignPlayerTeams();
        CheckGameReady();
    }

    private void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, byte[]?> changed)
    {
        if (!Searching) return;
        Log.Info("Matchmaking: OnPlayerPropertiesUpdate");
        CheckGameReady();
    }

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        if (!Searching) return;
        Log.Info("Matchmaking: OnMasterClientSwitched");
        CheckGameReady();
    }

    private void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, byte[]?> changed)
    {
        Log.Info("Matchmaking: OnRoomPropertiesUpdate");
        if (Playing && changed.ContainsKey(SharedMatchSettings.SETUP_PROP)) ApplySharedSettings();
    }

    private void OnLeftRoom()
    {
        Log.Info("Matchmaking: OnLeftRoom");
        if (Playing) return;
        ClearLocalPlayerProperties();
        if (_leavingAbandonedRoom)
        {
            _leavingAbandonedRoom = false;
            return;
        }
        ReturnToMainMenu();
    }

    private void OnJoinRoomFailed(RelayFailure failure)
    {
        Log.Info(Format("Matchmaking: OnJoinRoomFailed ({0},inGame:{1},Searching:{2})", failure.Message, Playing, Searching));
        Save.SetString(PHOTON_ROOM_SAVE_KEY, null);
        ClearLocalPlayerProperties();
        Overlay.HideDisconnect();
        if (Searching && !Rejoining) Overlay.HideOverlay();
        else ReturnToMainMenu();
        Playing = false;
        Searching = false;
        Rejoining = false;
        EndRefusedStart();
    }

    /// <summary>
    /// The search stops; the player goes back to where it began (the menu) from behind the overlay, so the next
    /// search can start.
    /// </summary>
    private void OnJoinRandomFailed(RelayFailure failure)
    {
        Log.Info(Format("Matchmaking: OnJoinRandomFailed ({0},inGame:{1},Searching:{2})", failure.Message, Playing, Searching));
        Save.SetString(PHOTON_ROOM_SAVE_KEY, null);
        ClearLocalPlayerProperties();
        Playing = false;
        Searching = false;
        Rejoining = false;
        EndRefusedStart();
        Overlay.HideOverlay();
    }

    /// <summary>
    /// The client is back on the relay without its room: a search that a lost connection interrupted cannot go on,
    /// so it ends and the player returns to the menu (a later search would otherwise be refused as running).
    /// </summary>
    private void OnConnectedAndReady()
    {
        if (!Searching) return;
        Log.Warning("[Matchmaking] The search was interrupted by a lost connection: back to the main menu");
        Searching = false;
        Rejoining = false;
        EndRefusedStart();
        Save.SetString(PHOTON_ROOM_SAVE_KEY, null);
        ClearLocalPlayerProperties();
        Overlay.HideDisconnect();
        ReturnToMainMenu();
    }

    /// <summary>The main menu behind the overlay; once loaded the overlay goes and the leave's follow-up runs.</summary>
    private void ReturnToMainMenu()
    {
        Overlay.ShowOverlay();
        Navigation.DoSceneTransition(SceneType.MainMenu, OnMainMenuLoaded);
    }

    private void OnMainMenuLoaded()
    {
        Overlay.HideOverlay();
        _services.Get<IAnalyticsService>().SendMainMenuShown();
        var finish = _currentMatchmakingFinishCallback;
        _currentMatchmakingFinishCallback = null;
        finish?.Invoke();
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
