using System.Collections.Generic;
using Relay;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// A receiver of the relay connection's callbacks, registered with <see cref="RelayConnection.AddCallbackTarget"/>.
/// Our relay serves one region and has no custom authentication, so it never raises the last three; they are part
/// of the receiver for a relay that does.
/// </summary>
public interface IConnectionCallbacks
{
    /// <summary>The transport is up; the handshake follows.</summary>
    void OnConnected();

    /// <summary>Handshaken and ready for matchmaking: the relay's user id of this player is known.</summary>
    void OnConnectedToMaster();

    void OnDisconnected(DisconnectCause cause);

    void OnRegionListReceived(string bestRegion);

    /// <summary>The relay's answer to a custom authentication, as key and value pairs in the answer's order.</summary>
    void OnCustomAuthenticationResponse(IReadOnlyList<KeyValuePair<string, object?>> data);

    void OnCustomAuthenticationFailed(string debugMessage);
}
