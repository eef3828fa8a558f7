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
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly List<(TcpClient Inner, TcpClient Outer)> links = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackProxy(int targetPort)
    {
        target = targetPort;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public int Cuts { get; private set; }

    /// <summary>Resets every connection through the proxy.</summary>
    public void Cut()
    {
        lock (links)
        {
            foreach (var (inner, outer) in links)
            {
                Reset(inner);
                Reset(outer);
            }
            links.Clear();
            Cuts++;
        }
    }

    /// <summary>Closes with a reset, not a goodbye; a connection that has closed already is left as it is.</summary>
    private static void Reset(TcpClient client)
    {
        try
        {
            if (client.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }
        client.Close();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inner;
            try
            {
                inner = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var outer = new TcpClient();
            try
            {
                await outer.ConnectAsync(IPAddress.Loopback, target, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                inner.Close();
                continue;
            }
            lock (links) links.Add((inner, outer));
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
            while ((read = await input.ReadAsync(buffer, stop.Token).ConfigureAwait(false)) > 0)
                await output.WriteAsync(buffer.AsMemory(0, read), stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or System.IO.IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        from.Close();
        to.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
        stop.Dispose();
    }
}
