using System;
using System.Globalization;
using System.IO;

namespace Varnok.Desktop;

/// <summary>
/// The game's data folder: where it is by default, and the checks and lock a run takes on it before it writes
/// anything there (log, preferences, caches).
/// </summary>
public static class DataFolder
{
    /// <summary>The file whose exclusive lock marks a folder as in use by a running copy of the game.</summary>
    public const string LockFileName = "varnok.lock";

    public const string CacheFolderName = "cache";

    /// <summary>$XDG_DATA_HOME/varnok (or ~/.local/share/varnok) on Linux, the local application data folder elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Varnok");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "varnok");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "varnok");
    }

    /// <summary>
    /// Makes the folder (and its cache folder) if needed, checks that it can be written and locks it for this
    /// run. On failure <paramref name="problem"/> is one line for the player saying what is wrong with which
    /// folder and what to do, and <paramref name="inUse"/> tells whether another copy holds the lock.
    /// </summary>
    public static bool TryLock(string path, out DataFolderLock? held, out bool inUse, out string problem)
    {
        held = null;
        inUse = false;
        const string pickAnother = "pick another folder with --data-dir DIR";
        if (File.Exists(path))
        {
            problem = $"the data folder {path} is a file, not a folder; move the file away, or {pickAnother}.";
            return false;
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"the data folder {path} cannot be made ({ex.Message}); {pickAnother}.";
            return false;
        }

        FileStream stream;
        string lockPath = Path.Combine(path, LockFileName);
        try
        {
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsLockConflict(ex))
        {
            inUse = true;
            problem = $"the data folder {path} is in use by another copy of the game; close that copy, or give this one its own folder with --data-dir DIR.";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {path} cannot be written ({ex.Message}); fix its permissions, or {pickAnother}.";
            return false;
        }

        if (!TryProbeWrite(path, stream, out problem))
        {
            stream.Dispose();
            return false;
        }
        string cache = Path.Combine(path, CacheFolderName);
        string? cacheProblem = null;
        if (File.Exists(cache)) cacheProblem = "is a file, not a folder; move the file away";
        else
        {
            try { Directory.CreateDirectory(cache); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { cacheProblem = "cannot be made (" + ex.Message + ")"; }
        }
        if (cacheProblem is not null)
        {
            stream.Dispose();
            problem = $"the cache folder {cache} {cacheProblem}, or {pickAnother}.";
            return false;
        }
        held = new DataFolderLock(stream, lockPath);
        problem = string.Empty;
        return true;
    }

    /// <summary>Writes this process's id into the lock file and makes and deletes a file beside it.</summary>
    private static bool TryProbeWrite(string path, FileStream lockStream, out string problem)
    {
        string probe = Path.Combine(path, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            lockStream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            lockStream.Write(id);
            lockStream.Flush(true);
            File.WriteAllBytes(probe, id);
            File.Delete(probe);
            problem = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(probe)) File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            problem = $"the data folder {path} cannot be written ({ex.Message}); fix its permissions or free some space, or pick another folder with --data-dir DIR.";
            return false;
        }
    }

    /// <summary>
    /// The open failed because another handle holds the file's lock: a sharing violation on Windows, the lock's
    /// would-block error (EWOULDBLOCK) elsewhere.
    /// </summary>
    private static bool IsLockConflict(IOException ex) =>
        ex.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || (!OperatingSystem.IsWindows() && ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35));
}

/// <summary>The data folder's lock for this run; released when disposed (or when the process ends).</summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _stream;

    internal DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    public void Dispose() => _stream.Dispose();
}
