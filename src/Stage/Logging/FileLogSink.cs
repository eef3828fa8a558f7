using System;
using System.IO;
using System.Text;

namespace Stage.Logging;

/// <summary>
/// Appends every line to a file, flushing after each so a crash keeps the tail. The file is capped: when it
/// passes <see cref="MaxBytes"/> it becomes <see cref="PreviousPath"/> (replacing the one before) and a new file
/// starts, so at most one old file is kept. The sink never throws: a line that cannot be written (a full disk, a
/// removed folder) is counted, the first failure is reported once through the other sinks, and the count at
/// <see cref="Dispose"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private StreamWriter? _writer;
    private long _bytes;
    private bool _reported;
    private bool _disposed;

    /// <summary>Opens <paramref name="path"/> for appending; throws when the file cannot be opened at all.</summary>
    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), "The cap is at least 1 KB.");
        Path = path;
        MaxBytes = maxBytes;
        PreviousPath = PreviousPathOf(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        Open();
    }

    /// <summary>
    /// A new log at <paramref name="path"/>: the last run's file, if any, becomes <see cref="PreviousPath"/> first.
    /// </summary>
    public static FileLogSink StartNew(string path, long maxBytes = DefaultMaxBytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        if (File.Exists(path)) File.Move(path, PreviousPathOf(path), overwrite: true);
        return new FileLogSink(path, maxBytes);
    }

    public string Path { get; }

    /// <summary>The one old file kept: "name.previous.ext" beside the log.</summary>
    public string PreviousPath { get; }

    public long MaxBytes { get; }

    /// <summary>Lines that could not be written.</summary>
    public int FailedWrites { get; private set; }

    private static string PreviousPathOf(string path)
    {
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        return System.IO.Path.Combine(dir, System.IO.Path.GetFileNameWithoutExtension(path) + ".previous" + System.IO.Path.GetExtension(path));
    }

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _bytes = stream.Length;
        _writer = new StreamWriter(stream, Utf8NoBom);
    }

    public void Write(in LogEntry entry)
    {
        if (_disposed) return;
        string line = Log.Format(entry);
        try
        {
            if (_writer is null) Open();
            _writer!.WriteLine(line);
            _writer.Flush();
            _bytes += Utf8NoBom.GetByteCount(line) + 1;
            if (_bytes >= MaxBytes) Rotate();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Failed(ex);
        }
    }

    private void Rotate()
    {
        CloseWriter();
        File.Move(Path, PreviousPath, overwrite: true);
        Open();
    }

    private void Failed(Exception ex)
    {
        FailedWrites++;
        // A writer whose flush failed keeps the unwritten text; drop it so later lines start clean.
        CloseWriter();
        if (_reported) return;
        _reported = true;
        Log.Warning($"Logging: cannot write the log file {Path} ({ex.Message}); lines that cannot be written are counted.");
    }

    private void CloseWriter()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null) return;
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The text it held is lost; the caller has counted the line.
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseWriter();
        if (FailedWrites > 0) Log.Warning($"Logging: {FailedWrites} line(s) could not be written to {Path}.");
    }
}
