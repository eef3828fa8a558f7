using System;
using System.IO;
using System.Reflection;
using Brokmoor.Varnok;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Widgets;
using Stage.Logging;
using Stage.RaylibHost;

namespace Varnok.Desktop;

/// <summary>
/// The desktop game. Exit codes: 0 normal end, 1 crash (a crash log is written into the data folder),
/// 2 bad command line, 3 the window could not be opened, 4 the data folder is in use by another copy,
/// 5 the data folder cannot be used (a file in its place, cannot be made or written), 6 a screenshot asked for
/// with --screenshot or --splash-screenshot could not be written, 7 the scripted player (--play) stopped before its
/// match was over and the menu back.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitCrash = 1;
    public const int ExitUsage = 2;
    public const int ExitNoWindow = 3;
    public const int ExitDataFolderInUse = 4;
    public const int ExitDataFolderUnusable = 5;
    public const int ExitScreenshotFailed = 6;
    public const int ExitMatchUnfinished = 7;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine("Varnok.Desktop: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Help);
            return ExitOk;
        }

        SmokeScript? script = null;
        if (options.Script is { } scriptPath && !SmokeScript.TryLoad(scriptPath, out script, out string scriptError))
        {
            Console.Error.WriteLine("Varnok.Desktop: " + scriptError);
            return ExitUsage;
        }

        string fullVersion = InformationalVersion();
        string version = ShortVersion(fullVersion);
        string dataPath = options.DataDir ?? DataFolder.Default();
        // Before anything is written there: a second copy on the same folder would overwrite this one's saves and log.
        if (!DataFolder.TryLock(dataPath, out var folderLock, out bool inUse, out string problem))
        {
            Console.Error.WriteLine("Varnok.Desktop: " + problem);
            return inUse ? ExitDataFolderInUse : ExitDataFolderUnusable;
        }
        CrashReporter.DataPath = dataPath;
        CrashReporter.Version = fullVersion;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        RaylibHost? host = null;
        bool screenshotsWritten = true;
        try
        {
            file = OpenLogFile(dataPath);
            if (file is not null) Log.AddSink(file);
            Log.Info($"Varnok {fullVersion} starting; data folder {dataPath}{(options.Dev ? "; development build" : string.Empty)}.");
            if (options.Relay is not null) Log.Info($"Online: relay {options.Relay.GetLeftPart(UriPartial.Path)}.");
            Brokmoor.Varnok.Multiplayer.OnlineSettings.RelayUrl = options.Relay;

            try
            {
                host = new RaylibHost(new RaylibHostOptions
                {
                    Title = GameInfo.ProductName,
                    ProductName = GameInfo.ProductName,
                    Version = version,
                    IsDevelopmentBuild = options.Dev,
                    DataPath = dataPath,
                    Width = options.Width,
                    Height = options.Height,
                    MaxFrames = options.Frames,
                    // A script's frames advance by its fixed step, so its frame numbers are match time; so do an offline
                    // scripted player's. Online the match keeps to the relay's clock, and so the frames to the wall clock.
                    FixedDeltaTime = script?.Step ?? (options.Play is { } mode && mode != PlayMode.Online ? ScriptedPlayer.OfflineStep : 0f),
                    LaunchedUtc = LaunchTime(),
                    OpenWindowAtRun = true,
                });
            }
            catch (HostStartException ex)
            {
                Log.Error("Host: " + ex.Message);
                return ExitNoWindow;
            }

            // Start-up waits at least a second on the services' timers. The content and the menu's pictures are
            // made on workers meanwhile, and the first frame (splash, services) runs before the window opens, so
            // that the wait and the window's opening overlap.
            Brokmoor.Varnok.Config.GameDataStore.LoadAhead();
            Brokmoor.Varnok.Frontend.MenuStandIn.PaintAhead();
            VarnokGame.Start(host.Engine);
            script?.Attach(host);
            options.Tune?.ApplyWhenReady(host.Engine);
            ScriptedPlayer? player = null;
            if (options.Play is { } playMode)
            {
                player = new ScriptedPlayer(playMode, options.Shots ?? Path.Combine(dataPath, "screenshots"));
                player.Attach(host);
            }
            if (options.SplashScreenshot is { } splashShot) ShootSplash(host, splashShot, () => screenshotsWritten = false);
            host.RunFirstFrame();
            int frames;
            try
            {
                frames = host.Run();
            }
            catch (HostStartException ex)
            {
                Log.Error("Host: " + ex.Message);
                return ExitNoWindow;
            }
            Log.Info($"Varnok: stopped after {frames} frames.");
            if (options.Screenshot is { } shot && !TryWriteScreenshot(host, shot)) screenshotsWritten = false;
            if (player is { Finished: false })
            {
                Log.Error("Scripted player: the game stopped before the match was played to its end and the menu was back.");
                return ExitMatchUnfinished;
            }
            return screenshotsWritten ? ExitOk : ExitScreenshotFailed;
        }
        catch (Exception ex)
        {
            string? crashLog = CrashReporter.Write(ex);
            Console.Error.WriteLine(crashLog is null ? "Varnok crashed; no crash log could be written." : "Varnok crashed; crash log: " + crashLog);
            return ExitCrash;
        }
        finally
        {
            try
            {
                host?.Dispose();
            }
            catch (Exception ex)
            {
                Log.Error("Host: shutting down failed: " + ex.Message);
            }
            Log.RemoveSink(console);
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            folderLock!.Dispose();
        }
    }

    /// <summary>Writes a screenshot; a path that cannot be written is an error line, not a crash.</summary>
    private static bool TryWriteScreenshot(RaylibHost host, string path)
    {
        try
        {
            host.WriteScreenshot(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Screenshot: could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Writes one screenshot during start-up: once the splash bar shows 5 percent, or when start-up completes first.</summary>
    private static void ShootSplash(RaylibHost host, string path, Action onFailure)
    {
        bool taken = false;
        host.Engine.FrameEnded += () =>
        {
            if (taken || SplashController.Current is not { } splash) return;
            if (splash.fakeLoadingProgress < 5f && !ServiceManager.IsInitialized) return;
            taken = true;
            if (TryWriteScreenshot(host, path))
                Log.Info($"Varnok: splash screenshot at {splash.fakeLoadingProgress:0.#} percent written to {path}.");
            else
                onFailure();
        };
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) CrashReporter.Write(ex);
    }

    /// <summary>
    /// The log file of this run, logs/varnok.log in the data folder, capped in size; the last run's (or the part
    /// before the cap was reached) is kept as varnok.previous.log.
    /// </summary>
    private static FileLogSink? OpenLogFile(string dataPath)
    {
        string path = Path.Combine(dataPath, "logs", "varnok.log");
        try
        {
            return FileLogSink.StartNew(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Logging: could not open the log file '{path}' ({ex.Message}); logging to the console only.");
            return null;
        }
    }

    /// <summary>When this process started, for the start-up time the game logs; now when the system cannot say.</summary>
    private static DateTime LaunchTime()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.StartTime.ToUniversalTime();
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }

    private static string InformationalVersion()
    {
        var asm = typeof(Program).Assembly;
        return asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? asm.GetName().Version?.ToString() ?? "0.0.0";
    }

    private static string ShortVersion(string full)
    {
        int plus = full.IndexOf('+');
        return plus > 0 ? full[..plus] : full;
    }
}
