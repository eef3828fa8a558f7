using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;

namespace Stage.Logging;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime UtcTime);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The process-wide log. Sinks are added by the host (console, file) and by tests (capture).
/// Safe to call from any thread; sinks are called under one lock.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            var list = new List<ILogSink>(_sinks) { sink };
            _sinks = list.ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            var list = new List<ILogSink>(_sinks);
            list.Remove(sink);
            _sinks = list.ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    /// <summary>Longest message kept whole; a longer one (outside text, usually) keeps its head and says how much went.</summary>
    public const int MaxMessageLength = 16 * 1024;

    public static void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        if (message.Length > MaxMessageLength)
            message = string.Concat(message.AsSpan(0, MaxMessageLength), " … (", (message.Length - MaxMessageLength).ToString(CultureInfo.InvariantCulture), " more characters)");
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch (Exception) { /* a failing sink must not take the caller down */ }
            }
        }
    }

    internal static string Format(in LogEntry e)
    {
        string level = e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        return string.Create(CultureInfo.InvariantCulture, $"{e.UtcTime:HH:mm:ss.fff} {level} {e.Message}");
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        try
        {
            var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(Log.Format(entry));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A closed or full console loses the line; the other sinks still get it.
        }
    }
}

/// <summary>
/// Collects entries for tests. Errors are failures unless a test declared them with <see cref="ExpectError"/>;
/// <see cref="Dispose"/> throws when an unexpected error was logged.
/// </summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly List<string> _expectedErrors = new();
    private int _disposed;

    public static CaptureLogSink Start()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        return sink;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    /// <summary>Declares that an error containing <paramref name="fragment"/> is expected.</summary>
    public void ExpectError(string fragment)
    {
        lock (_gate) _expectedErrors.Add(fragment);
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public int Count(LogLevel level, string fragment)
    {
        int n = 0;
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public IReadOnlyList<string> UnexpectedErrors()
    {
        var result = new List<string>();
        lock (_gate)
        {
            foreach (var e in _entries)
            {
                if (e.Level != LogLevel.Error) continue;
                bool expected = false;
                foreach (var f in _expectedErrors)
                    if (e.Message.Contains(f, StringComparison.Ordinal)) { expected = true; break; }
                if (!expected) result.Add(e.Message);
            }
        }
        return result;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Log.RemoveSink(this);
        var unexpected = UnexpectedErrors();
        if (unexpected.Count > 0)
            throw new InvalidOperationException("Unexpected error(s) logged:\n" + string.Join("\n", unexpected));
    }
}
