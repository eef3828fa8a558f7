using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// The one codec of the move family, for the simulation, the move log and the headless runner: a move's object array
/// (the mover's id and the tick, then the fields of its kind) and back. Rebuilding checks what the items say on their
/// own: the exact item count and kinds of the move's kind, a known player, a tick that is not negative, a known card
/// kind and finite numbers. Whether the sender may move for that seat is the relay's reader's question.
/// </summary>
public static class MoveCodec
{
    public static bool IsMove(byte code) => code is >= (byte)MoveKind.PlayCard and <= (byte)MoveKind.Surrender;

    /// <summary>Items a move of <paramref name="kind"/> takes.</summary>
    public static int ItemCount(MoveKind kind) => kind switch
    {
        MoveKind.PlayCard => CardPlayNetworkedEvent.ItemCount,
        MoveKind.UpgradeEra => UpgradeNetworkEvent.ItemCount,
        MoveKind.Reshuffle => ReshuffleNetworkEvent.ItemCount,
        MoveKind.Surrender => SurrenderNetworkEvent.ItemCount,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a move kind"),
    };

    public static ObjectItem[] Encode(NetworkedEvent move)
    {
        ArgumentNullException.ThrowIfNull(move);
        return move.Serialize();
    }

    /// <summary>The move the items of <paramref name="code"/> describe, or false with the reason it was refused.</summary>
    public static bool TryDecode(byte code, ObjectItem[] items, IReadOnlyList<VarnokPlayer>? players, IConfigService configService,
        out NetworkedEvent? move, out string reason)
    {
        move = null;
        if (!IsMove(code))
        {
            reason = "not a move";
            return false;
        }
        var kind = (MoveKind)code;
        int expected = ItemCount(kind);
        if (items.Length != expected)
        {
            reason = Text("{0} items where {1} were expected", items.Length, expected);
            return false;
        }

        NetworkedEvent read;
        try
        {
            read = kind switch
            {
                MoveKind.PlayCard => new CardPlayNetworkedEvent(items, players),
                MoveKind.UpgradeEra => new UpgradeNetworkEvent(items, players),
                MoveKind.Reshuffle => new ReshuffleNetworkEvent(items, players),
                _ => new SurrenderNetworkEvent(items, players),
            };
        }
        catch (InvalidCastException ex)
        {
            reason = "wrong item kind (" + ex.Message + ")";
            return false;
        }

        if (read.Player is null)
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
                if (!configService.TryGetArchetypeConfig(play.CardId, out var card))
                {
                    reason = "unknown card " + play.CardId;
                    return false;
                }
                if (!float.IsFinite(play.TargetAngle))
                {
                    reason = "non-finite angle";
                    return false;
                }
                play.AttachCard(card);
                break;
            case UpgradeNetworkEvent upgrade when !float.IsFinite(upgrade.OverrideDuration):
                reason = "non-finite duration";
                return false;
        }

        move = read;
        reason = string.Empty;
        return true;
    }

    private static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
