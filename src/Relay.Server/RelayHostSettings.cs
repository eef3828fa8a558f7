/*
 * Turns environment variables and command-line flags into one checked, immutable settings record
 * for the relay server. A single table of flags drives everything: each row carries a name, help
 * text and a function that returns a changed copy of the settings, or null when it refuses the
 * value. TryParse starts from the defaults, applies the variables, then the flags, so the later
 * source wins, and ends with the record's own Validate. The usage text is built from the same
 * table, so a new row brings its flag, variable, help line and error message with it.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;
using Relay.Rooms;

namespace Relay.Server;

public enum RelayLogFormat
{
    Json,
    Text,
}

/// <summary>How the relay server listens, keeps links alive, and what it allows; from flags and the environment.</summary>
public sealed record RelayHostSettings
{
    public const string WebSocketPath = "/relay";
    /// <summary>
    /// Shared by the Port default and the help text of the port flag, so changing it here keeps
    /// both in step.
    /// </summary>
    public const int DefaultPort = 5055;

    /// <summary>The address to listen on; loopback unless told otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port (tests).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>
    /// Checked by its own Validate, which this record's Validate calls. The parser changes it by
    /// nested copies, so a flag for one limit keeps the limits set before it.
    /// </summary>
    public RelayServerOptions Limits { get; init; } = new();

    /// <summary>
    /// A link the server hears nothing from for this long counts as dropped (clients ping every second, so a
    /// live link is never this quiet); zero never drops a quiet link.
    /// </summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Bytes that may wait to be sent to one connection; a reader slower than that is dropped.</summary>
    public int MaxQueuedBytesPerConnection { get; init; } = 12 * 1024 * 1024;

    /// <summary>How often players' and rooms' times to live are checked.</summary>
    public TimeSpan ExpiryInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How long a shutdown waits for connections to close after telling them.</summary>
    public TimeSpan ShutdownGrace { get; init; } = TimeSpan.FromSeconds(5);

    public RelayLogFormat LogFormat { get; init; } = RelayLogFormat.Json;

    /// <summary>
    /// The flag offers debug, information, warning and error only; other levels can be set only
    /// from code.
    /// </summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>The server's clock; a stopwatch unless a test brings its own.</summary>
    public IRelayClock? Clock { get; init; }

    /// <summary>
    /// Returns the first problem found as a message for the user, or null when the settings are
    /// usable. It repeats the port range the parser already enforces, because settings can also be
    /// built directly in code with any value.
    /// </summary>
    public string? Validate()
    {
        if (Port is < 0 or > 65535) return "the port must be 0 to 65535";
        if (Limits.Validate() is { } error) return error;
        // Zero passes because it means a quiet link is never dropped.
        if (HeartbeatTimeout < TimeSpan.Zero) return "the heartbeat timeout must be 0 or more";
        // With a smaller limit, a frame of the largest size could not fit even in an empty queue.
        if (MaxQueuedBytesPerConnection < RelayLimits.MaxServerFrameBytes)
            return $"the send queue must hold at least one largest frame ({RelayLimits.MaxServerFrameBytes} bytes)";
        if (ExpiryInterval <= TimeSpan.Zero) return "the expiry interval must be more than 0";
        return null;
    }
}

/// <summary>Reads <see cref="RelayHostSettings"/> from flags, each of which may also come from an environment variable.</summary>
public static class RelaySettingsParser
{
    /// <summary>
    /// Value is the placeholder shown in usage and error messages, not a setting. Apply must return
    /// null for text it refuses, since callers take null as the signal to stop with an error.
    /// </summary>
    private sealed record Flag(string Name, string Value, string Help, Func<RelayHostSettings, string, RelayHostSettings?> Apply)
    {
        /// <summary>
        /// The variable name follows from the flag name: "max-rooms" gives RELAY_MAX_ROOMS.
        /// Invariant casing keeps the result the same under every system culture, so renaming a
        /// flag also renames its variable.
        /// </summary>
        public string Environment => "RELAY_" + Name.ToUpperInvariant().Replace('-', '_');
    }

    /// <summary>
    /// Row order is the order of the usage text and of reading the variables. Each row changes a
    /// different setting, so the order does not affect the result. Rate and burst rows copy the
    /// current rate and replace one half, so either may be given alone.
    /// </summary>
    private static readonly Flag[] Flags =
    {
        new("host", "ADDRESS", "IP address to listen on (default 127.0.0.1; 0.0.0.0 serves other machines)", (s, v) =>
            v == "localhost" ? s with { Address = IPAddress.Loopback } : IPAddress.TryParse(v, out var a) ? s with { Address = a } : null),
        new("port", "N", $"TCP port (default {RelayHostSettings.DefaultPort}; 0 picks a free one)", (s, v) => Int(v, 0, 65535) is { } n ? s with { Port = n } : null),
        new("max-rooms", "N", "rooms this node holds at most (default 20000)", (s, v) => Int(v, 1) is { } n ? s with { Limits = s.Limits with { MaxRooms = n } } : null),
        new("max-connections", "N", "connections this node holds at most (default 40000)", (s, v) => Int(v, 1) is { } n ? s with { Limits = s.Limits with { MaxConnections = n } } : null),
        new("max-player-ttl", "MS", "longest player time to live a room gets (default 300000)", (s, v) =>
            Int(v, 0, RelayLimits.MaxTtlMilliseconds) is { } n ? s with { Limits = s.Limits with { MaxPlayerTtlMilliseconds = n } } : null),
        new("max-empty-room-ttl", "MS", "longest empty-room time to live a room gets (default 300000)", (s, v) =>
            Int(v, 0, RelayLimits.MaxTtlMilliseconds) is { } n ? s with { Limits = s.Limits with { MaxEmptyRoomTtlMilliseconds = n } } : null),
        new("heartbeat-timeout", "MS", "drop a link the server hears nothing from this long (default 3000; clients ping every 1000; 0 never)", (s, v) =>
            Int(v, 0) is { } n ? s with { HeartbeatTimeout = TimeSpan.FromMilliseconds(n) } : null),
        new("connection-rate", "N", "frames a second one connection may send, sustained (default 100; 0 no limit)", (s, v) =>
            Number(v) is { } n ? s with { Limits = s.Limits with { ConnectionRate = s.Limits.ConnectionRate with { PerSecond = n } } } : null),
        new("connection-burst", "N", "frames one connection may send at once above its rate (default 200)", (s, v) =>
            Number(v) is { } n ? s with { Limits = s.Limits with { ConnectionRate = s.Limits.ConnectionRate with { Burst = n } } } : null),
        new("room-rate", "N", "room operations a second of all a room's players, sustained (default 400; 0 no limit)", (s, v) =>
            Number(v) is { } n ? s with { Limits = s.Limits with { RoomRate = s.Limits.RoomRate with { PerSecond = n } } } : null),
        new("room-burst", "N", "room operations at once above the room's rate (default 800)", (s, v) =>
            Number(v) is { } n ? s with { Limits = s.Limits with { RoomRate = s.Limits.RoomRate with { Burst = n } } } : null),
        new("cache-bytes", "N", $"payload bytes one room's event cache holds (default {RelayLimits.MaxRoomCacheBytes})", (s, v) =>
            Int(v, 0, RelayLimits.MaxRoomCacheBytes) is { } n ? s with { Limits = s.Limits with { MaxRoomCacheBytes = n } } : null),
        new("cache-events", "N", $"events one room's event cache holds (default {RelayLimits.MaxRoomCacheEvents})", (s, v) =>
            Int(v, 0, RelayLimits.MaxRoomCacheEvents) is { } n ? s with { Limits = s.Limits with { MaxRoomCacheEvents = n } } : null),
        new("send-queue-bytes", "N", "bytes waiting for one slow reader before it is dropped (default 12582912)", (s, v) =>
            Int(v, RelayLimits.MaxServerFrameBytes) is { } n ? s with { MaxQueuedBytesPerConnection = n } : null),
        new("shutdown-grace", "MS", "how long a shutdown waits for connections to close (default 5000)", (s, v) => Int(v, 0) is { } n ? s with { ShutdownGrace = TimeSpan.FromMilliseconds(n) } : null),
        new("log-format", "json|text", "one JSON object a line (default) or plain lines", (s, v) => v switch
        {
            "json" => s with { LogFormat = RelayLogFormat.Json },
            "text" => s with { LogFormat = RelayLogFormat.Text },
            _ => null,
        }),
        new("log-level", "LEVEL", "debug, information (default), warning or error", (s, v) => v switch
        {
            "debug" => s with { LogLevel = LogLevel.Debug },
            "information" or "info" => s with { LogLevel = LogLevel.Information },
            "warning" => s with { LogLevel = LogLevel.Warning },
            "error" => s with { LogLevel = LogLevel.Error },
            _ => null,
        }),
    };

    public static string Usage
    {
        get
        {
            var text = new System.Text.StringBuilder("usage: Relay.Server [--FLAG VALUE]...\n\nEvery flag may also be set by its environment variable; a flag wins.\n\n");
            // Negative widths pad on the right, which lines up the columns: 30 characters for flag
            // and placeholder, 26 for the variable.
            foreach (var f in Flags) text.Append(CultureInfo.InvariantCulture, $"  {"--" + f.Name + " " + f.Value,-30} {f.Environment,-26} {f.Help}\n");
            text.Append("  --help\n");
            return text.ToString();
        }
    }

    /// <summary>Settings from the environment, then the flags; false with one line saying what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, IDictionary environment, out RelayHostSettings settings, out bool help, out string error)
    {
        // The out values are set first so that each early return is legal. After a false result,
        // settings may hold the values applied so far, so use it only on true.
        settings = new RelayHostSettings();
        help = false;
        error = "";
        foreach (var flag in Flags)
        {
            // An unset variable is skipped, but one set to blank text reaches Apply, which refuses
            // it, and the parse fails.
            if (environment[flag.Environment] is not string value) continue;
            if (flag.Apply(settings, value.Trim()) is not { } applied)
            {
                error = $"{flag.Environment}: '{value}' is not {flag.Value}: {flag.Help}";
                return false;
            }
            settings = applied;
        }
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Help ends the parse at once: later arguments are not read and Validate does not
                // run, so callers should look at help before using the settings.
                help = true;
                return true;
            }
            string name = arg, value;
            int eq = arg.IndexOf('=');
            // Accepts "--port=6000" as well as "--port 6000". In the first form eq is 6, so the
            // name is "--port" and the value is all that follows the first equals sign. Requiring
            // more than 2 leaves "--=x" whole, and it is reported as unknown.
            if (eq > 2) name = arg[..eq];
            var flag = Array.Find(Flags, f => "--" + f.Name == name);
            if (flag is null)
            {
                error = $"unknown argument '{arg}'";
                return false;
            }
            // Without an equals sign the next argument is the value, whatever it looks like, and
            // advancing i keeps the loop from reading it again as a flag.
            if (eq > 2) value = arg[(eq + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else
            {
                error = $"{name} needs {flag.Value}";
                return false;
            }
            if (flag.Apply(settings, value) is not { } applied)
            {
                error = $"{name}: '{value}' is not {flag.Value}: {flag.Help}";
                return false;
            }
            // Each flag builds on the result of the one before, so a repeated flag takes its last
            // value.
            settings = applied;
        }
        // Runs after both sources are merged, so it judges the final combination rather than
        // single values.
        if (settings.Validate() is { } invalid)
        {
            error = invalid;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Digits only: signs, spaces and separators are refused, and so is a number too large for an
    /// int. With a range of 0 to 65535, "007" gives 7, while "-1" and "65536" give null.
    /// </summary>
    private static int? Int(string text, int min, int max = int.MaxValue) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;

    /// <summary>
    /// Allows digits and a point, as in "2.5", but no sign or exponent, so negative rates are
    /// refused. The finite check is needed because double parsing accepts words such as "NaN" and
    /// turns overlong numbers into infinity.
    /// </summary>
    private static double? Number(string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double n) && double.IsFinite(n) ? n : null;
}
