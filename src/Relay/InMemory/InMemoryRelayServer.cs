using System;
using System.Collections.Generic;
using Relay.Rooms;

namespace Relay.InMemory;

/// <summary>
/// A relay server and its clients in one process, for tests. Every message travels as a frame of the wire codec
/// through queues: what a client sends waits until <see cref="Pump"/>, what the server sends waits until that
/// client's <see cref="RelayClient.Service"/>. Nothing runs on another thread; delivery order is deterministic.
/// A client's <see cref="RelayClient.Service"/> pumps the server first, so one call a frame moves everything.
/// </summary>
public sealed class InMemoryRelayServer
{
    private readonly Queue<(InMemoryConnection Connection, TransportEventKind Kind, byte[]? Frame)> _inbound = new();
    private bool _pumping;

    public InMemoryRelayServer(IRelayClock? clock = null, IRelayLog? log = null, RelayServerOptions? options = null)
    {
        Clock = clock ?? new StopwatchRelayClock();
        Log = log ?? NullRelayLog.Instance;
        Server = new RelayServer(Clock, Log, options);
    }

    public IRelayClock Clock { get; }
    public IRelayLog Log { get; }

    /// <summary>The room logic, for inspection.</summary>
    public RelayServer Server { get; }

    /// <summary>A client of this server; it uses the server's clock and log unless the settings give its own.</summary>
    public RelayClient CreateClient(RelayClientSettings? settings = null)
    {
        settings ??= new RelayClientSettings();
        settings = settings with { Clock = settings.Clock ?? Clock, Log = settings.Log ?? Log };
        var transport = new InMemoryClientTransport(this);
        return new RelayClient(transport, settings);
    }

    /// <summary>Handles everything the clients sent, in the order they sent it, then expires players and rooms.</summary>
    public void Pump()
    {
        if (_pumping) return;
        _pumping = true;
        try
        {
            while (_inbound.TryDequeue(out var item))
            {
                var connection = item.Connection;
                switch (item.Kind)
                {
                    case TransportEventKind.Opened:
                        connection.Session = Server.TryAccept(connection);
                        if (connection.Session is null) connection.Close(DisconnectCause.ServerRefused);
                        else if (!connection.ClientClosed) connection.Transport.Deliver(new TransportEvent(TransportEventKind.Opened, null, DisconnectCause.None));
                        break;
                    case TransportEventKind.Frame:
                        if (connection.Session is { } session && !connection.ServerClosed) Server.Receive(session, item.Frame!);
                        break;
                    case TransportEventKind.Closed:
                        if (connection.Session is { } closed && !connection.ServerClosed)
                        {
                            connection.ServerClosed = true;
                            Server.ConnectionClosed(closed);
                        }
                        break;
                }
            }
            Server.Update();
        }
        finally
        {
            _pumping = false;
        }
    }

    /// <summary>The network drops this client's connection: it hears <see cref="DisconnectCause.ConnectionLost"/>, the server a close.</summary>
    public void DropConnection(RelayClient client)
    {
        var transport = (InMemoryClientTransport)client.Transport;
        transport.Drop();
    }

    /// <summary>Queues raw bytes as if the client had sent them.</summary>
    internal void InjectFromClient(RelayClient client, byte[] frame)
    {
        var connection = ((InMemoryClientTransport)client.Transport).Connection ?? throw new InvalidOperationException("not connected");
        _inbound.Enqueue((connection, TransportEventKind.Frame, frame));
    }

    internal void Enqueue(InMemoryConnection connection, TransportEventKind kind, byte[]? frame) =>
        _inbound.Enqueue((connection, kind, frame));
}

/// <summary>One connection between an in-memory client and the server.</summary>
internal sealed class InMemoryConnection(InMemoryClientTransport transport) : IRelayConnection
{
    public readonly InMemoryClientTransport Transport = transport;
    public RelaySession? Session;

    /// <summary>The client side no longer sends or receives on it.</summary>
    public bool ClientClosed;

    /// <summary>The server side has closed or seen it closed.</summary>
    public bool ServerClosed;

    public void Send(ReadOnlySpan<byte> frame)
    {
        if (ClientClosed || ServerClosed) return;
        Transport.Deliver(new TransportEvent(TransportEventKind.Frame, frame.ToArray(), DisconnectCause.None));
    }

    public void Close(DisconnectCause cause)
    {
        if (ServerClosed) return;
        ServerClosed = true;
        if (ClientClosed) return;
        ClientClosed = true;
        Transport.Deliver(new TransportEvent(TransportEventKind.Closed, null, cause));
    }
}

internal sealed class InMemoryClientTransport(InMemoryRelayServer server) : IRelayTransport
{
    private readonly Queue<TransportEvent> _received = new();

    public InMemoryConnection? Connection { get; private set; }

    /// <summary>Every frame the server delivered to this client, before the client decoded it (tests).</summary>
    public event Action<byte[]>? FrameDelivered;

    public bool Open()
    {
        if (Connection is { ClientClosed: false }) return false;
        Connection = new InMemoryConnection(this);
        server.Enqueue(Connection, TransportEventKind.Opened, null);
        return true;
    }

    public void Send(byte[] frame)
    {
        if (Connection is { ClientClosed: false } connection) server.Enqueue(connection, TransportEventKind.Frame, frame);
    }

    public void Close() => Shut(DisconnectCause.ClientRequest);

    public void Drop() => Shut(DisconnectCause.ConnectionLost);

    private void Shut(DisconnectCause cause)
    {
        if (Connection is not { ClientClosed: false } connection) return;
        connection.ClientClosed = true;
        server.Enqueue(connection, TransportEventKind.Closed, null);
        _received.Enqueue(new TransportEvent(TransportEventKind.Closed, null, cause));
    }

    public void Service() => server.Pump();

    public bool TryReceive(out TransportEvent received) => _received.TryDequeue(out received);

    public void Deliver(TransportEvent received)
    {
        if (received.Frame is { } frame) FrameDelivered?.Invoke(frame);
        _received.Enqueue(received);
    }

    /// <summary>Queues raw bytes as if the server had sent them (tests).</summary>
    public void InjectFromServer(byte[] frame) => _received.Enqueue(new TransportEvent(TransportEventKind.Frame, frame, DisconnectCause.None));
}
