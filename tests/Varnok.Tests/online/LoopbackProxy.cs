/*
 * Forwards TCP traffic between clients and a local port so that a test can break the link on
 * demand. The constructor starts listening and leaves AcceptAsync running in the background; it
 * pairs each accepted client with its own connection to the target and starts two PumpAsync loops,
 * one per direction. Cut and the accept loop share the list of pairs under its lock. Dispose ends
 * the accepting and then cuts what is left.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Varnok.Tests.Online;

/// <summary>
/// A TCP forwarder on a free loopback port in front of another loopback port: <see cref="Cut"/> breaks every
/// connection through it at once, as a lost network would, while new connections still go through.
/// </summary>
internal sealed class LoopbackProxy : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    /// <summary>
    /// Guarded by locking the list itself. A pair whose pumps have ended stays in it until the next
    /// Cut, which is why Reset must cope with closed clients.
    /// </summary>
    private readonly List<(TcpClient Inner, TcpClient Outer)> _links = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>
    /// Counts calls of Cut, not broken connections, so it rises even when no link is open. Dispose
    /// also goes through Cut.
    /// </summary>
    public int Cuts { get; private set; }

    /// <summary>Resets every connection through the proxy.</summary>
    public void Cut()
    {
        lock (_links)
        {
            foreach (var (inner, outer) in _links)
            {
                Reset(inner);
                Reset(outer);
            }
            _links.Clear();
            Cuts++;
        }
    }

    /// <summary>Closes with a reset, not a goodbye; a connection that has closed already is left as it is.</summary>
    private static void Reset(TcpClient client)
    {
        try
        {
            // Lingering with a timeout of zero makes the close abort the connection and drop
            // unsent data.
            if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }
        client.Close();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inner;
            try
            {
                inner = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var outer = new TcpClient();
            try
            {
                await outer.ConnectAsync(IPAddress.Loopback, _target, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                // The target refused or the proxy is stopping: only this client is turned away,
                // and the loop condition decides whether to go on.
                inner.Close();
                continue;
            }
            lock (_links) _links.Add((inner, outer));
            // Not awaited, so that the loop can accept the next client while both directions run.
            _ = PumpAsync(inner, outer);
            _ = PumpAsync(outer, inner);
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            int read;
            // A read of 0 means the sender has finished. Only the bytes just read are passed on:
            // 100 bytes in the 16384-byte buffer forward 100.
            while ((read = await input.ReadAsync(buffer, _stop.Token).ConfigureAwait(false)) > 0)
                await output.WriteAsync(buffer.AsMemory(0, read), _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or System.IO.IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        // Whichever direction ends first closes both sockets, which also ends the opposite pump.
        from.Close();
        to.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
        _stop.Dispose();
    }
}
