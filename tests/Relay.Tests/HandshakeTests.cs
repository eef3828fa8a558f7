/*
 * Feeds encoded client frames straight into a RelayServer and checks which hello it accepts and
 * how it refuses the rest. Core gives a test a new server, a fake connection and the session that
 * joins them; Receive pushes a frame in, and the outcome is read from the connection's Received
 * list and ClosedWith. These checks follow Receive at once, with no Settle between. The last test
 * works differently: it runs whole clients over the in-memory relay and searches the delivered
 * frames and the log for a user id.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Relay.InMemory;
using Relay.Protocol;
using Relay.Rooms;
using Xunit;

namespace Relay.Tests;

public sealed class HandshakeTests : RelayTest
{
    private sealed class FakeConnection : IRelayConnection
    {
        public List<ServerMessage> Received { get; } = new();
        /// <summary>
        /// Holds the cause of the latest Close; null means the server has not closed the
        /// connection.
        /// </summary>
        public DisconnectCause? ClosedWith { get; private set; }

        public void Send(ReadOnlySpan<byte> frame)
        {
            // The span is copied to an array before decoding. A frame that does not decode fails
            // the assertion inside Send, with the codec's error as its message.
            Assert.True(RelayCodec.TryDecodeServer(frame.ToArray(), out var message, out string error), error);
            Received.Add(message!);
        }

        public void Close(DisconnectCause cause) => ClosedWith = cause;
    }

    /// <summary>
    /// Each call starts from a new server, but Clock and Log are those of the test, so lines logged
    /// by an earlier server in the same test can still be found.
    /// </summary>
    private (RelayServer Server, FakeConnection Connection, RelaySession Session) Core()
    {
        var server = new RelayServer(Clock, Log);
        var connection = new FakeConnection();
        return (server, connection, server.Accept(connection));
    }

    /// <summary>
    /// The defaults make an acceptable hello, so a test passes only the value it wants to spoil. A
    /// null user id leaves the server to make one.
    /// </summary>
    private static byte[] Hello(int version = RelayInfo.ProtocolVersion, string? userId = null) =>
        RelayCodec.Encode(new HelloMessage(version, "1.0", userId, ""));

    [Fact]
    public void The_handshake_comes_first_and_only_once()
    {
        var (server, connection, session) = Core();
        server.Receive(session, RelayCodec.Encode(new LeaveRoomMessage()));
        Assert.Equal(DisconnectCause.ProtocolError, connection.ClosedWith);
        Assert.True(Log.Contains("warning", "before its hello"));

        (server, connection, session) = Core();
        server.Receive(session, Hello());
        Assert.IsType<WelcomeMessage>(connection.Received.Single());
        server.Receive(session, Hello());
        Assert.Equal(DisconnectCause.ProtocolError, connection.ClosedWith);
        // Nothing is handled once the connection is closed.
        server.Receive(session, RelayCodec.Encode(new PingMessage(1)));
        // The count is still one, the welcome; an answer to the ping would have made it two.
        Assert.Single(connection.Received);
    }

    /// <summary>
    /// Each row has one defect. The third id has 27 characters, between the accepted lengths of 21
    /// and 32 used below, so its characters are at fault; the fourth is 65 hex digits, so its
    /// length is.
    /// </summary>
    [Theory]
    [InlineData(RelayInfo.ProtocolVersion + 1, null)]
    [InlineData(RelayInfo.ProtocolVersion, "short")]
    [InlineData(RelayInfo.ProtocolVersion, "../../etc/passwd-0123456789")]
    [InlineData(RelayInfo.ProtocolVersion, "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef0")]
    public void A_wrong_protocol_or_a_malformed_user_id_is_refused(int version, string? userId)
    {
        var (server, connection, session) = Core();
        server.Receive(session, Hello(version, userId));
        Assert.Equal(DisconnectCause.ServerRefused, connection.ClosedWith);
        Assert.Empty(connection.Received);
    }

    [Fact]
    public void The_server_makes_a_random_user_id_or_keeps_a_well_formed_one()
    {
        var (server, connection, session) = Core();
        server.Receive(session, Hello());
        string made = ((WelcomeMessage)connection.Received[0]).UserId;
        Assert.Equal(32, made.Length);
        Assert.True(RelayServer.IsWellFormedUserId(made));
        // A second id must differ, which a constant or a repeated seed would not give.
        Assert.NotEqual(made, RelayServer.NewUserId());

        (server, connection, session) = Core();
        server.Receive(session, Hello(userId: "saved_user-0123456789"));
        Assert.Equal("saved_user-0123456789", ((WelcomeMessage)connection.Received[0]).UserId);
    }

    [Fact]
    public void A_user_id_never_reaches_another_peer_nor_the_log()
    {
        var a = InRoom(TwoPlayers);
        // Recording starts after a has joined, so a's own welcome is not in the list, and before b
        // connects, so everything a hears about b is.
        var seenByA = new List<byte[]>();
        ((InMemoryClientTransport)a.Client.Transport).FrameDelivered += seenByA.Add;

        var b = InRoom(TwoPlayers);
        string secret = b.Client.UserId!;
        b.Client.SetPlayerProperties(b.Client.LocalPlayer, Props(("deck", "x")));
        b.Client.RaiseEvent(1, B("move"), EventReceivers.Others, EventCaching.AddToRoomCache);
        Settle();
        Relay.DropConnection(b.Client);
        Settle();
        b.Client.ReconnectAndRejoin();
        Settle();
        a.Client.LeaveRoom();
        Settle();
        a.Client.Rejoin(b.Client.Room!.Name); // refused: it left
        Settle();

        // Without a single frame the search below would pass without having tested anything.
        Assert.NotEmpty(seenByA);
        // The search runs over raw bytes instead of decoded messages, so the id is found as UTF-8
        // text whichever field carries it.
        var needle = Encoding.UTF8.GetBytes(secret);
        Assert.DoesNotContain(seenByA, frame => frame.AsSpan().IndexOf(needle) >= 0);
        Assert.DoesNotContain(Log.Lines, line => line.Message.Contains(secret));
    }
}
