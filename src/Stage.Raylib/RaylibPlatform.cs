using System;
using System.Diagnostics;
using Raylib_cs;
using Stage.Application;
using Stage.Logging;

namespace Stage.RaylibHost;

/// <summary>Clipboard through the window, links through the desktop's opener program (never a shell).</summary>
public sealed class RaylibPlatform : IPlatformServices
{
    public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text ?? string.Empty);

    public void OpenUrl(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        // The application layer only passes absolute web links; check again, since this starts a program.
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Only http and https links are opened.", nameof(url));
        var start = CreateStartInfo(url.AbsoluteUri);
        using var process = Process.Start(start);
        Log.Info($"Application: opened link {url.AbsoluteUri}");
    }

    /// <summary>The program that opens a link on this system, with the link as its single argument.</summary>
    public static ProcessStartInfo CreateStartInfo(string link)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(link);
        return start;
    }
}
