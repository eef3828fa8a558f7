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
/// 2 bad command line, 3 the window could not be opened.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitCrash = 1;
    public const int ExitUsage = 2;
    public const int ExitNoWindow = 3;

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

        string fullVersion = InformationalVersion();
        string version = ShortVersion(fullVersion);
        string dataPath = options.DataDir ?? DataFolder.Default();
        CrashReporter.DataPath = dataPath;
        CrashReporter.Version = fullVersion;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;

        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        RaylibHost? host = null;
        try
        {
            file = OpenLogFile(dataPath);
            if (file is not null) Log.AddSink(file);
            Log.Info($"Varnok {fullVersion} starting; data folder {dataPath}{(options.Dev ? "; development build" : string.Empty)}.");
            if (options.Relay is not null) Log.Info($"Online: relay {options.Relay.GetLeftPart(UriPartial.Path)}.");
            Brokmoor.Varnok.Multiplayer.RelayEndpoint.Configured = options.Relay;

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
                    ScreenshotPath = options.Screenshot,
                });
            }
            catch (HostStartException ex)
            {
                Log.Error("Host: " + ex.Message);
                return ExitNoWindow;
            }

            VarnokGame.Start(host.Engine);
            if (options.SplashScreenshot is { } splashShot) ShootSplash(host, splashShot);
            int frames = host.Run();
            Log.Info($"Varnok: stopped after {frames} frames.");
            return ExitOk;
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
        }
    }

    /// <summary>Writes one screenshot during start-up: once the splash bar shows 5 percent, or when start-up completes first.</summary>
    private static void ShootSplash(RaylibHost host, string path)
    {
        bool taken = false;
        host.Engine.FrameEnded += () =>
        {
            if (taken || SplashController.Current is not { } splash) return;
            if (splash.fakeLoadingProgress < 5f && !ServiceManager.IsInitialized) return;
            taken = true;
            host.WriteScreenshot(path);
            Log.Info($"Varnok: splash screenshot at {splash.fakeLoadingProgress:0.#} percent written to {path}.");
        };
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) CrashReporter.Write(ex);
    }

    /// <summary>The log file of this run, logs/varnok.log in the data folder; the last run's is kept as varnok.previous.log.</summary>
    private static FileLogSink? OpenLogFile(string dataPath)
    {
        string folder = Path.Combine(dataPath, "logs");
        string path = Path.Combine(folder, "varnok.log");
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, "varnok.previous.log"), overwrite: true);
            return new FileLogSink(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Logging: could not open the log file '{path}' ({ex.Message}); logging to the console only.");
            return null;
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
