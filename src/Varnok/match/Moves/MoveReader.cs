using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Rebuilds a received move and decides whether to trust it: the exact item count and kinds of its event code, a
/// known player, a tick that is not negative, a known card kind, finite numbers, and a sender that owns the seat
/// (a bot seat belongs to whoever was master when the move was raised).
/// </summary>
public static class MoveReader
{
    public const byte EventMove = 1;
    public const byte EventUpgrade = 2;
    public const byte EventReshuffle = 3;
    public const byte EventSurrender = 4;

    public static bool IsMoveCode(byte code) => code is >= EventMove and <= EventSurrender;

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

        int expected = relayEvent.Code switch
        {
            EventMove => CardPlayNetworkedEvent.ItemCount,
            EventUpgrade => UpgradeNetworkEvent.ItemCount,
            EventReshuffle => ReshuffleNetworkEvent.ItemCount,
            EventSurrender => SurrenderNetworkEvent.ItemCount,
            _ => -1,
        };
        if (expected < 0)
        {
            reason = "not a move";
            return false;
        }
        if (items.Length != expected)
        {
            reason = Text("{0} items where {1} were expected", items.Length, expected);
            return false;
        }

        NetworkedEvent read;
        try
        {
            read = relayEvent.Code switch
            {
                EventMove => new CardPlayNetworkedEvent(items, players),
                EventUpgrade => new UpgradeNetworkEvent(items, players),
                EventReshuffle => new ReshuffleNetworkEvent(items, players),
                _ => new SurrenderNetworkEvent(items, players),
            };
        }
        catch (InvalidCastException ex)
        {
            reason = "wrong item kind (" + ex.Message + ")";
            return false;
        }

        if (read.Player is not { } player)
        {
            reason = Text("unknown player {0}", read.PlayerId);
            return false;
        }
        if (read.Tick < 0)
        {
            reason = Text("negative tick {0}", read.Tick);
            return false;
        }

        switch (read)
        {
            case CardPlayNetworkedEvent play:
                if (play.CardId is null)
                {
                    reason = "no card id";
                    return false;
                }
                if (!configService.TryGetArchetypeConfig(play.CardId, out var kind))
                {
                    reason = "unknown card " + play.CardId;
                    return false;
                }
                if (!float.IsFinite(play.TargetAngle))
                {
                    reason = "non-finite angle";
                    return false;
                }
                play.AttachCard(kind);
                break;
            case UpgradeNetworkEvent upgrade when !float.IsFinite(upgrade.OverrideDuration):
                reason = "non-finite duration";
                return false;
        }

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
