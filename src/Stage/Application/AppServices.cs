using System;
using System.Collections.Generic;
using System.IO;
using Stage.Logging;
using Stage.Mathematics;

namespace Stage.Application;

/// <summary>What a host supplies of the platform: clipboard and link opening.</summary>
public interface IPlatformServices
{
    string GetClipboardText();
    void SetClipboardText(string text);

    /// <summary>Opens an absolute http or https link in the user's browser. Never through a shell.</summary>
    void OpenUrl(Uri url);
}

/// <summary>In-memory platform for the headless host: the clipboard is a field, opened links are recorded.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    private string _clipboard = string.Empty;

    public List<Uri> OpenedUrls { get; } = new();

    public string GetClipboardText() => _clipboard;
    public void SetClipboardText(string text) => _clipboard = text ?? string.Empty;
    public void OpenUrl(Uri url) => OpenedUrls.Add(url);
}

/// <summary>Version, build flags, quit, focus, folders, clipboard and links.</summary>
public sealed class AppServices
{
    private readonly IPlatformServices _platform;

    internal AppServices(string productName, string version, bool isDevelopmentBuild, string dataPath, string cachePath, IPlatformServices platform,
        DateTime launchedUtc)
    {
        LaunchedUtc = launchedUtc;
        ProductName = productName;
        Version = version;
        IsDevelopmentBuild = isDevelopmentBuild;
        DataPath = dataPath;
        CachePath = cachePath;
        _platform = platform;
        Directory.CreateDirectory(dataPath);
        Directory.CreateDirectory(cachePath);
    }

    public string ProductName { get; }
    public string Version { get; }
    public bool IsDevelopmentBuild { get; }

    /// <summary>The persistent data folder (preferences, downloaded sheets, logs).</summary>
    public string DataPath { get; }

    /// <summary>The temporary cache folder.</summary>
    public string CachePath { get; }

    /// <summary>When the process started (UTC).</summary>
    public DateTime LaunchedUtc { get; }

    /// <summary>Wall-clock seconds since the process started: for start-up timing only, never for the game's clock.</summary>
    public double SecondsSinceLaunch => (DateTime.UtcNow - LaunchedUtc).TotalSeconds;

    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Raised with true when the window gains focus and false when it loses it.</summary>
    public event Action<bool>? FocusChanged;
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Called by the host when the window's focus changes.</summary>
    public void NotifyFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    public string ClipboardText
    {
        get => _platform.GetClipboardText();
        set => _platform.SetClipboardText(value ?? string.Empty);
    }

    /// <summary>Opens a link when it is an absolute http or https address; anything else is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebLink(url, out var uri))
        {
            Log.Warning($"Application: refused to open link '{url}' (only http and https links are opened).");
            return false;
        }
        try
        {
            _platform.OpenUrl(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"Application: could not open link '{uri}': {ex.Message}");
            return false;
        }
    }

    public static bool TryParseWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }
}

/// <summary>The window's size in pixels and its safe area (the whole window on the desktop).</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public RectF SafeArea { get; private set; } = new(0, 0, 1280, 720);

    public event Action? Resized;

    /// <summary>Called by the host when the window size changes.</summary>
    public void SetSize(int width, int height, RectF? safeArea = null)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var area = safeArea ?? new RectF(0, 0, width, height);
        if (width == Width && height == Height && area == SafeArea) return;
        Width = width;
        Height = height;
        SafeArea = area;
        Resized?.Invoke();
    }
}
