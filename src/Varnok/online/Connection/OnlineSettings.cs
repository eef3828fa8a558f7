using System;
using Relay;
using Relay.Net;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// Where the game finds its relay: the address given on the command line, else the content's configured one, else
/// <see cref="DefaultRelayUrl"/>; and how a relay client is made for an address (tests put an in-memory relay here).
/// </summary>
public static class OnlineSettings
{
    public const string DefaultRelayUrl = "ws://127.0.0.1:5055/relay";

    /// <summary>The relay given on the command line, or null.</summary>
    public static Uri? RelayUrl { get; set; }

    /// <summary>Makes the relay client for an address.</summary>
    public static Func<Uri, RelayClientSettings, IRelayClient> ClientFactory { get; set; } = CreateNetworkClient;

    /// <summary>The relay to connect to: the command line's, the configured one, or the default.</summary>
    public static Uri ResolveRelayUrl(string? configured)
    {
        if (RelayUrl is { } given) return given;
        if (string.IsNullOrWhiteSpace(configured)) return new Uri(DefaultRelayUrl);
        try
        {
            return WebSocketRelayTransport.ToWebSocketUrl(new Uri(configured, UriKind.Absolute));
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            Stage.Logging.Log.Warning("[Online] The configured relay address is not a ws, wss, http or https address: the default is used");
            return new Uri(DefaultRelayUrl);
        }
    }

    /// <summary>Restores the defaults (tests).</summary>
    public static void Reset()
    {
        RelayUrl = null;
        ClientFactory = CreateNetworkClient;
    }

    private static IRelayClient CreateNetworkClient(Uri url, RelayClientSettings settings) => WebSocketRelayTransport.CreateClient(url, settings);
}
