using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Reads a move received from the relay and decides whether to trust it: a payload no longer than a move can be, the
/// move the codec rebuilds from it (<see cref="MoveCodec.TryDecode"/>), and a sender that owns the seat (a bot seat
/// belongs to whoever was master when the move was raised).
/// </summary>
public static class MoveReader
{
    public const byte EventMove = (byte)MoveKind.PlayCard;
    public const byte EventUpgrade = (byte)MoveKind.UpgradeEra;
    public const byte EventReshuffle = (byte)MoveKind.Reshuffle;
    public const byte EventSurrender = (byte)MoveKind.Surrender;

    public static bool IsMoveCode(byte code) => MoveCodec.IsMove(code);

    /// <summary>
    /// Largest payload a move can have: four items, the longest a card play (two ints, a card-kind id of at most
    /// 100 characters, a float) at under 130 bytes. Anything longer is refused before it is decoded.
    /// </summary>
    public const int MaxPayloadBytes = 512;

    /// <summary>The move, or false with the reason it was refused.</summary>
    public static bool TryRead(in MatchRelayEvent relayEvent, IReadOnlyList<VarnokPlayer>? players, IConfigService configService,
        out NetworkedEvent? move, out string reason)
    {
        move = null;
        if (!MoveCodec.IsMove(relayEvent.Code))
        {
            reason = "not a move";
            return false;
        }
        if (relayEvent.Payload.Length > MaxPayloadBytes)
        {
            reason = Text("{0} payload bytes, more than a move can have ({1})", relayEvent.Payload.Length, MaxPayloadBytes);
            return false;
        }
        if (!ObjectArrayCodec.TryDecode(relayEvent.Payload, out var items, out var error))
        {
            reason = "malformed content (" + error + ")";
            return false;
        }
        if (!MoveCodec.TryDecode(relayEvent.Code, items, players, configService, out var read, out reason)) return false;

        var player = read!.Player!;
        if (player.IsBot)
        {
            if (!relayEvent.SenderWasMaster)
            {
                reason = Text("bot move from actor {0}, who was not the master", relayEvent.SenderActorNumber);
                return false;
            }
        }
        else if (player.RelayPlayer is not { } seat || seat.ActorNumber != relayEvent.SenderActorNumber)
        {
            reason = Text("sent by actor {0} for the seat of player {1}", relayEvent.SenderActorNumber, read.PlayerId);
            return false;
        }

        move = read;
        reason = string.Empty;
        return true;
    }

    private static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
