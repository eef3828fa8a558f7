using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;

namespace Varnok.Tests.Data.Store;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, for download tests. Each request's path is handed to
/// <see cref="Respond"/>, which returns the status, the body and, for a broken connection, how many body bytes to
/// send before closing the connection short of its announced length.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;

    public LoopbackHttpServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public ConcurrentQueue<string> Requests { get; } = new();

    public Func<string, (int Status, string Body, int? BreakAfter)> Respond { get; set; } = _ => (404, "", null);

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var header = new StringBuilder();
                var buffer = new byte[1];
                while (!header.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(buffer).ConfigureAwait(false) == 0) return;
                    header.Append((char)buffer[0]);
                }
                string path = header.ToString().Split(' ')[1];
                Requests.Enqueue(path);
                var (status, body, breakAfter) = Respond(path);
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: text/csv\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
                int count = breakAfter is int n ? Math.Min(n, bytes.Length) : bytes.Length;
                await stream.WriteAsync(bytes.AsMemory(0, count)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The client went away; nothing to do.
            }
        }
    }

    public void Dispose() => _listener.Stop();
}
