namespace Relay;

public enum TransportEventKind
{
    Opened,
    Frame,
    Closed,
}

public readonly record struct TransportEvent(TransportEventKind Kind, byte[]? Frame, DisconnectCause Cause);

/// <summary>
/// How a <see cref="RelayClient"/> reaches the server. A network transport runs its socket off the main thread and
/// queues what arrives; the client drains the queue in its <see cref="RelayClient.Service"/>.
/// </summary>
public interface IRelayTransport
{
    /// <summary>
    /// Starts a connection; <see cref="TransportEventKind.Opened"/> or <see cref="TransportEventKind.Closed"/>
    /// follows. Frames sent before it opens are held and sent, in order, once it does. False when it cannot start.
    /// </summary>
    bool Open();

    /// <summary>Sends one frame; the transport owns the array from here on.</summary>
    void Send(byte[] frame);

    /// <summary>Closes the connection; a <see cref="TransportEventKind.Closed"/> event follows.</summary>
    void Close();

    /// <summary>Called on the main thread at the start of every client service.</summary>
    void Service();

    bool TryReceive(out TransportEvent received);
}
