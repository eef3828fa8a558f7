using System;
using System.Threading.Tasks;

namespace Relay.Server;

/// <summary>The relay server executable. Exit codes: 0 stopped, 1 could not start, 2 bad flags or environment.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Set before any socket exists: socket completions then run on the polling threads themselves.</summary>
    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static async Task<int> Main(string[] args)
    {
        // Every frame's work is short and never blocks, so a thread hop per completion costs more than it saves.
        // An operator may still turn it off by setting the variable to 0.
        if (Environment.GetEnvironmentVariable(InlineCompletions) is null) Environment.SetEnvironmentVariable(InlineCompletions, "1");
        if (!RelaySettingsParser.TryParse(args, Environment.GetEnvironmentVariables(), out var settings, out bool help, out string error))
        {
            Console.Error.WriteLine("Relay.Server: " + error);
            Console.Error.Write(RelaySettingsParser.Usage);
            return ExitUsage;
        }
        if (help)
        {
            Console.Write(RelaySettingsParser.Usage);
            return ExitOk;
        }

        RelayHost host;
        try
        {
            host = await RelayHost.StartAsync(settings);
        }
        catch (Exception e) when (e is System.IO.IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Relay.Server: cannot listen on {settings.Address}:{settings.Port}: {e.Message}");
            return ExitFailed;
        }

        // SIGINT and SIGTERM stop the host; connections are told, then given the shutdown grace.
        await host.WaitForShutdownAsync();
        await host.DisposeAsync();
        return ExitOk;
    }
}
