using System;
using System.Globalization;
using System.IO;
using System.Text;
using Stage.Logging;

namespace Varnok.Desktop;

/// <summary>Writes a crash log (version, time, what was running, the exception) into the data folder.</summary>
public static class CrashReporter
{
    /// <summary>Describes the match or room in progress for the crash log; set by the game once it has one.</summary>
    public static Func<string?>? Context { get; set; }

    public static string? DataPath { get; set; }
    public static string Version { get; set; } = "unknown";

    /// <summary>Writes the crash log and returns its path (null when it could not be written).</summary>
    public static string? Write(Exception exception)
    {
        var text = new StringBuilder();
        var now = DateTime.UtcNow;
        text.AppendLine("Varnok crash report");
        text.AppendLine("version: " + Version);
        text.AppendLine("time (UTC): " + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        text.AppendLine("os: " + Environment.OSVersion);
        string? context = null;
        try
        {
            context = Context?.Invoke();
        }
        catch (Exception ex)
        {
            context = "(could not be read: " + ex.Message + ")";
        }
        text.AppendLine("match or room: " + (string.IsNullOrEmpty(context) ? "none" : context));
        text.AppendLine();
        text.AppendLine(exception.ToString());

        try
        {
            Log.Error("Crash: " + exception);
        }
        catch (Exception)
        {
            // the log itself may be what failed
        }

        foreach (var folder in new[] { DataPath, Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".log");
                File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // try the next folder
            }
        }
        return null;
    }
}
