using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// What an online match needs of the relay room: the shared clock, the master, moves to the other players (kept
/// in the room's cache for later joiners) and the room's and players' properties. Property values are encoded
/// with <see cref="RelayValue"/>. Callbacks arrive on the main thread, outside the simulation's own update.
/// </summary>
public interface IMatchRelay
{
    /// <summary>The room's synchronised clock in seconds.</summary>
    double ServerTime { get; }

    bool IsMasterClient { get; }

    /// <summary>The local player came back into a room it had been in (its published deck and hand are there).</summary>
    bool HasRejoined { get; }

    int LocalActorNumber { get; }

    /// <summary>The room the relay is in now; null outside a room (and for a relay that has no rooms).</summary>
    string? RoomName => null;

    /// <summary>Sends a move reliably to the other players and adds it to the room's cache; false when it could not be sent.</summary>
    bool RaiseMove(byte code, ReadOnlySpan<byte> payload);

    /// <summary>
    /// Sends an event reliably to the other players only, outside the room's cache (a later joiner never gets it);
    /// false when it could not be sent. A relay that carries moves alone sends nothing.
    /// </summary>
    bool RaiseEvent(byte code, ReadOnlySpan<byte> payload) => false;

    bool TryGetRoomProperty(string key, [NotNullWhen(true)] out byte[]? value);

    /// <summary>Master only. A null value removes the key.</summary>
    bool SetRoomProperties(IReadOnlyDictionary<string, byte[]?> values);

    bool TryGetPlayerProperty(int actorNumber, string key, [NotNullWhen(true)] out byte[]? value);

    /// <summary>The local player's own properties. A null value removes the key.</summary>
    bool SetLocalPlayerProperties(IReadOnlyDictionary<string, byte[]?> values);

    event Action<MatchRelayEvent>? EventReceived;

    /// <summary>The changed keys with their new values (null: removed).</summary>
    event Action<IReadOnlyDictionary<string, byte[]?>>? RoomPropertiesChanged;

    /// <summary>The actor number of the changed player and its changed keys (null: removed).</summary>
    event Action<int, IReadOnlyDictionary<string, byte[]?>>? PlayerPropertiesChanged;
}

/// <summary>
/// An event as the relay delivered it, stamped by the relay with the sender's actor number and whether the sender
/// was the room's master when it was raised.
/// </summary>
public readonly record struct MatchRelayEvent(byte Code, ReadOnlyMemory<byte> Payload, int SenderActorNumber, bool SenderWasMaster);
