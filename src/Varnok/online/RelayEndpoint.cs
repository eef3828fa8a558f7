using System;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// The relay server the game plays online through, as the host was told at launch (the desktop's
/// <c>--relay URL</c>); null leaves the choice to the configured default. The relay connection service reads it
/// and makes its client with <c>Relay.Net.WebSocketRelayTransport.CreateClient</c>.
/// </summary>
public static class RelayEndpoint
{
    public static Uri? Configured { get; set; }
}
