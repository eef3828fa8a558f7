using System;
using System.Collections;
using System.Collections.Generic;
using Relay;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// The app's one relay client: made from the settings (the address, this build's version and the rejoin id saved
/// by an earlier run, so a restarted game takes its seat back), connected at start-up and served once a frame on
/// the main thread, where every callback runs. A relay that cannot be reached is one log line; the game plays on
/// offline and never waits for it. The rejoin id is a secret: it goes only to the relay and never into a log.
/// </summary>
public sealed class RelayConnection
{
    private readonly List<IConnectionCallbacks> _targets = new();
    private bool _reportedUnreachable;
    private Routine? _pump;

    public RelayConnection(IRelayClient client, Uri url)
    {
        Client = client ?? throw new ArgumentNullException(nameof(client));
        Url = url ?? throw new ArgumentNullException(nameof(url));
        client.Connected += OnConnected;
        client.ConnectedAndReady += OnConnectedToMaster;
        client.Disconnected += OnDisconnected;
    }

    public IRelayClient Client { get; }

    public Uri Url { get; }

    /// <summary>The address without user information, query or fragment: what a log line may show.</summary>
    public string DisplayUrl => Url.GetLeftPart(UriPartial.Path);

    /// <summary>
    /// A connection to the relay of <see cref="OnlineSettings"/>, presenting <paramref name="savedUserId"/> (none
    /// when empty) and matching rooms only with <paramref name="gameVersion"/>.
    /// </summary>
    public static RelayConnection Create(string? configuredUrl, string? savedUserId, string gameVersion)
    {
        var url = OnlineSettings.ResolveRelayUrl(configuredUrl);
        var settings = new RelayClientSettings
        {
            GameVersion = gameVersion,
            UserId = string.IsNullOrEmpty(savedUserId) ? null : savedUserId,
            Log = new GameRelayLog(),
        };
        return new RelayConnection(OnlineSettings.ClientFactory(url, settings), url);
    }

    public void AddCallbackTarget(IConnectionCallbacks target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    /// <summary>Connects (when disconnected) and serves the client once a frame from now on.</summary>
    public void Start(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _pump ??= engine.Routines.Start(Pump());
        Connect();
    }

    /// <summary>Starts connecting unless connected or connecting already; false when no attempt started.</summary>
    public bool Connect()
    {
        if (Client.State != RelayClientState.Disconnected) return false;
        Log.Info("[Online] Connecting to the relay at " + DisplayUrl);
        if (Client.Connect()) return true;
        ReportUnreachable();
        return false;
    }

    /// <summary>Hands what has arrived to the callbacks.</summary>
    public void Service() => Client.Service();

    private IEnumerator Pump()
    {
        while (true)
        {
            Client.Service();
            yield return null;
        }
    }

    private void OnConnected()
    {
        for (int i = 0; i < _targets.Count; i++) _targets[i].OnConnected();
    }

    private void OnConnectedToMaster()
    {
        _reportedUnreachable = false;
        for (int i = 0; i < _targets.Count; i++) _targets[i].OnConnectedToMaster();
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ConnectFailed) ReportUnreachable();
        for (int i = 0; i < _targets.Count; i++) _targets[i].OnDisconnected(cause);
    }

    private void ReportUnreachable()
    {
        if (_reportedUnreachable) return;
        _reportedUnreachable = true;
        Log.Warning("[Online] The relay at " + DisplayUrl + " cannot be reached: online play is unavailable until it can be");
    }

    /// <summary>The relay client's own lines in the game's log.</summary>
    private sealed class GameRelayLog : IRelayLog
    {
        public void Info(string message) => Log.Info(message);
        public void Warning(string message) => Log.Warning(message);
        public void Error(string message) => Log.Error(message);
    }
}
