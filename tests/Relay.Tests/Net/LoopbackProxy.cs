/*
 * Passes bytes between a client and a relay port, and can stop doing so without closing anything.
 * The constructor starts an accept loop, which connects to the target for each accepted client and
 * starts two pipes, one per direction. The pipes share _thaw, whose task is complete while traffic
 * flows; Freeze swaps in an incomplete one. These tasks are not awaited, so each catches the
 * exceptions that shutdown causes.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Relay.Tests;

/// <summary>
/// A TCP proxy on loopback in front of the relay, one connection at a time, that can go silent: frozen, it
/// keeps both sockets open and passes nothing either way, as a dead network path does.
/// </summary>
public sealed class LoopbackProxy : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port can report it because the constructor has
    /// started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _targetPort;
    /// <summary>
    /// Volatile because the test thread replaces it while the pipes read it on other threads.
    /// </summary>
    private volatile TaskCompletionSource _thaw = Thawed();

    public LoopbackProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Nothing completes the new source, so a freeze lasts until Dispose.
    /// </summary>
    public void Freeze() => _thaw = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    private static TaskCompletionSource Thawed()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                var server = new TcpClient();
                await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                _ = PipeAsync(client, server);
                _ = PipeAsync(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task PipeAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await from.GetStream().ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                // Waiting between read and write holds back a chunk that was already read. The
                // token lets Dispose end a frozen pipe.
                await _thaw.Task.WaitAsync(_stop.Token);
                await to.GetStream().WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or System.IO.IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            // Either pipe closes both sockets, which also ends the opposite pipe; disposing them
            // twice does no harm.
            from.Dispose();
            to.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
