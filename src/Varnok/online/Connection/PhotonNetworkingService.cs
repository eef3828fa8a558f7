using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Relay;
using Stage.Logging;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// Follows the relay connection. Reaching the relay, it stores this player's rejoin id ("UserId") and either
/// rejoins the room of the online match that was running ("PhotonRoom") or, with an online match running and no
/// saved room, replays that match. Losing the connection during an online match shows the disconnect notice and
/// stops the simulation; <see cref="Reconnect"/> (the notice's button) is the way back. It starts no connection
/// itself: the relay connection connects at start-up.
/// </summary>
public sealed class PhotonNetworkingService : IMultiplayerService, IConnectionCallbacks
{
    public const string PHOTON_USER_ID_SAVE_KEY = "UserId";

    private readonly RelayConnection _connection;
    private readonly IServiceManager _services;

    public PhotonNetworkingService(RelayConnection connection, IServiceManager services)
    {
        _connection = connection ?? throw new ArgumentNullException(nameof(connection));
        _services = services ?? throw new ArgumentNullException(nameof(services));
    }

    public bool IsInitialized { get; private set; }

    public RelayConnection Connection => _connection;

    private IRelayClient Client => _connection.Client;
    private IMatchmakingService Matchmaking => _services.Get<IMatchmakingService>();
    private ILoadingOverlayService Overlay => _services.Get<ILoadingOverlayService>();

    public void Initialize()
    {
        _connection.AddCallbackTarget(this);
        if (Overlay is LoadingOverlayService { ReconnectButtonObject: { } button } && button.GetComponent<ReconnectButton>() is null)
            button.AddComponent<ReconnectButton>();
        var config = _services.Get<IConfigService>();
        if (config.IsInitialized) InitializationFinish();
        else config.OnConfigServiceInitialized += InitializationFinish;
    }

    private void InitializationFinish() => IsInitialized = true;

    public void Reconnect()
    {
        Log.Info("Reconnect: currentState:" + Client.State);
        if (Client.State != RelayClientState.Disconnected) return;
        if (Client.ReconnectAndRejoin())
        {
            Log.Info("Successful reconnected and joined!");
            return;
        }
        if (Client.Reconnect())
        {
            Log.Info("Successful reconnected!");
            return;
        }
        Log.Error("Cannot reconnect");
    }

    public void OnConnected() => Log.Info("Photon: OnConnected");

    public void OnConnectedToMaster()
    {
        Log.Info("Photon: OnConnectedToMaster");
        var save = _services.Get<ISaveLoadService>();
        // The rejoin secret: kept for the next run of the game, which presents it to take its seat back.
        save.SetString(PHOTON_USER_ID_SAVE_KEY, Client.UserId);
        string room = save.GetString(PhotonMatchmakingService.PHOTON_ROOM_SAVE_KEY, string.Empty);
        if (string.IsNullOrEmpty(room))
        {
            Overlay.HideDisconnect();
            if (Matchmaking.Playing) _services.Get<ISimulationService>().Restart(false);
        }
        else
        {
            Matchmaking.Rejoin(room);
        }
        IsInitialized = true;
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Warning("Photon: OnDisconnected(" + cause + ")");
        if (cause == DisconnectCause.ClientRequest || Matchmaking.OfflineMode) return;
        Overlay.ShowDisconnect();
        _services.Get<ISimulationService>().StopSimulation();
    }

    public void OnRegionListReceived(string bestRegion) => Log.Info("Photon: OnRegionListReceived(" + bestRegion + ")");

    /// <summary>The answer's keys only: its values may hold tokens, which no log line shows.</summary>
    public void OnCustomAuthenticationResponse(IReadOnlyList<KeyValuePair<string, object?>> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Log.Info("Photon: OnCustomAuthenticationResponse()");
        foreach (var (key, _) in data) Log.Info(string.Format(CultureInfo.InvariantCulture, "response:{0}", key));
    }

    public void OnCustomAuthenticationFailed(string debugMessage) =>
        Log.Error("Photon: OnCustomAuthenticationFailed(" + debugMessage + ")");
}
