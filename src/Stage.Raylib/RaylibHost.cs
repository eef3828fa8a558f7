using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Stage.Audio;
using Stage.Core;
using Stage.Logging;
using RlColor = Raylib_cs.Color;

namespace Stage.RaylibHost;

public sealed class RaylibHostOptions
{
    public required string Title { get; init; }
    public required string ProductName { get; init; }
    public string Version { get; init; } = "0.1.0";
    public bool IsDevelopmentBuild { get; init; }
    public required string DataPath { get; init; }
    public string? CachePath { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;

    /// <summary>Opens the audio device; when none opens the game runs without sound.</summary>
    public bool EnableAudio { get; init; } = true;

    /// <summary>Stop after this many frames (0: run until quit or the window is closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>When the process started (UTC), for start-up timing.</summary>
    public DateTime? LaunchedUtc { get; init; }

    /// <summary>
    /// Opens the window at the first <see cref="RaylibHost.Run"/> instead of at construction, so the game can run
    /// its first frame (<see cref="RaylibHost.RunFirstFrame"/>) before it: start-up waits on timers, and they then
    /// run while the window opens instead of after it.
    /// </summary>
    public bool OpenWindowAtRun { get; init; }

    /// <summary>Write a PNG of the last frame here before returning from <see cref="RaylibHost.Run"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Advance every frame by this many seconds instead of the wall clock (scripted smoke runs); 0 uses the clock.</summary>
    public float FixedDeltaTime { get; init; }
}

/// <summary>The window could not be opened; the message says why and what to do.</summary>
public sealed class HostStartException : Exception
{
    public HostStartException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The window host: opens a Raylib window (vsync, Escape is not a close key), feeds the engine's input from the
/// devices every frame, runs <see cref="Engine.RunFrame"/>, and draws the engine's draw list.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions _options;
    private DrawListRenderer? _renderer;
    private Stopwatch? _clock;
    private double _last;
    private bool _focused = true;
    private bool _cursorOnScreen;
    private Stage.UI.PointerCursor _cursor;
    private bool _disposed;

    public RaylibHost(RaylibHostOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.Width <= 0 || options.Height <= 0) throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
        if (options.OpenWindowAtRun) CheckDisplay();
        else OpenWindow(options);
        IAudioOutput? audio = null;
        try
        {
            audio = options.EnableAudio ? OpenAudio() : new NullAudioOutput();
            Engine = new Engine(new EngineOptions
            {
                ProductName = options.ProductName,
                Version = options.Version,
                IsDevelopmentBuild = options.IsDevelopmentBuild,
                DataPath = options.DataPath,
                CachePath = options.CachePath,
                Platform = new RaylibPlatform(),
                LaunchedUtc = options.LaunchedUtc,
                AudioOutput = audio,
                ScreenWidth = options.OpenWindowAtRun ? options.Width : Math.Max(1, Raylib.GetScreenWidth()),
                ScreenHeight = options.OpenWindowAtRun ? options.Height : Math.Max(1, Raylib.GetScreenHeight()),
            });
            if (!options.OpenWindowAtRun) _renderer = new DrawListRenderer();
        }
        catch
        {
            // The engine owns the output once it exists; before that the stream is closed here, ahead of the device.
            if (Engine is not null) Engine.Dispose();
            else audio?.Dispose();
            if (AudioAvailable) Raylib.CloseAudioDevice();
            if (!options.OpenWindowAtRun) Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>
    /// Runs the engine's first frame before the window is open (with <see cref="RaylibHostOptions.OpenWindowAtRun"/>):
    /// nothing is drawn, and the frame clock starts here, so the next frame's time includes the window's opening.
    /// </summary>
    public void RunFirstFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_renderer is not null || FrameCount > 0) throw new InvalidOperationException("The first frame has run, or the window is open.");
        _clock = Stopwatch.StartNew();
        Engine.RunFrame(0.0);
        _last = 0;
        FrameCount++;
    }

    /// <summary>The window and its renderer, opened now if they are not yet.</summary>
    private DrawListRenderer EnsureWindow()
    {
        if (_renderer is not null) return _renderer;
        OpenWindow(_options);
        _renderer = new DrawListRenderer();
        return _renderer;
    }

    public Engine Engine { get; }

    /// <summary>False when no audio device opened: the game runs silently.</summary>
    public bool AudioAvailable { get; private set; }

    /// <summary>True when the mix plays through the device.</summary>
    public bool AudioPlaying => Engine.Audio.Output is RaylibAudioOutput;

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Runs frames until the game quits, the window is closed or the frame limit is reached; returns the frames run.</summary>
    public int Run()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var renderer = EnsureWindow();
        var list = Engine.DrawList;
        var clock = _clock ??= Stopwatch.StartNew();
        double last = _last;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                Log.Info("Host: the window was closed.");
                break;
            }
            if (Engine.App.QuitRequested) break;
            if (_options.MaxFrames > 0 && FrameCount >= _options.MaxFrames) break;

            PollDevices();
            double now = clock.Elapsed.TotalSeconds;
            double delta = FrameCount == 0 ? 0.0 : _options.FixedDeltaTime > 0f ? _options.FixedDeltaTime : now - last;
            Engine.RunFrame(delta);
            last = now;
            ApplyCursor(Engine.Ui.Cursor);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToRl(list.ClearColor));
            renderer.Draw(list);
            Raylib.EndDrawing();
            FrameCount++;
        }
        if (_options.ScreenshotPath is { } path) WriteScreenshot(path);
        return FrameCount;
    }

    /// <summary>Draws the last frame's draw list once more and writes it to <paramref name="path"/> as a PNG.</summary>
    public void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var list = Engine.DrawList;
        var renderer = EnsureWindow();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(list.ClearColor));
        renderer.Draw(list);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"The screenshot could not be written to '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"Host: screenshot written to {full} ({image.Width}x{image.Height}).");
    }

    private static void CheckDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new HostStartException(
                "No display is available (DISPLAY and WAYLAND_DISPLAY are not set). Run the game on a desktop, " +
                "or under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" <command>.");
        }
    }

    private static void OpenWindow(RaylibHostOptions options)
    {
        CheckDisplay();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            throw new HostStartException(
                "The Raylib native library could not be loaded (" + ex.Message + "). It needs OpenGL and X11: " +
                "on Debian, apt-get install libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1.", ex);
        }
        var flags = ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new HostStartException(
                "The window could not be opened: the display refused an OpenGL 3.3 context. Check the graphics " +
                "driver, or use software rendering (LIBGL_ALWAYS_SOFTWARE=1 with Mesa).");
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetWindowMinSize(320, 240);
        Log.Info($"Host: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} opened.");
    }

    /// <summary>The device's stream, or a silent output (and one log line) when there is no device or no stream.</summary>
    private IAudioOutput OpenAudio() => NullAudioOutput.OrSilent(() =>
    {
        // Raylib reports a device failure itself too; one line, ours, is enough.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        AudioAvailable = Raylib.IsAudioDeviceReady();
        if (!AudioAvailable) return null;
        var output = RaylibAudioOutput.TryOpen() ?? throw new InvalidOperationException("the device refused a stream");
        Log.Info("Audio: playing through the " + output.Description + ".");
        return output;
    });

    private void PollDevices()
    {
        var input = Engine.Input.Inject;

        Engine.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Engine.App.NotifyFocus(focused);
        }

        foreach (var (key, device) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyPressed(device)) input.KeyDown(key);
            if (Raylib.IsKeyReleased(device)) input.KeyUp(key);
        }

        Vector2 mouse = Raylib.GetMousePosition();
        Vector2 delta = Raylib.GetMouseDelta();
        bool onScreen = Raylib.IsCursorOnScreen();
        if (delta != Vector2.Zero && onScreen) input.PointerMove(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(mouse);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(mouse);
        if (!onScreen && _cursorOnScreen) input.PointerLeave();
        _cursorOnScreen = onScreen;

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.Wheel(wheel);

        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) input.SecondaryDown();
        if (Raylib.IsMouseButtonDown(MouseButton.Right) && delta != Vector2.Zero) input.SecondaryDrag(delta);
        if (Raylib.IsMouseButtonReleased(MouseButton.Right)) input.SecondaryUp();
    }

    /// <summary>The interface's cursor on the window, set only when it changes.</summary>
    private void ApplyCursor(Stage.UI.PointerCursor cursor)
    {
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor switch
        {
            Stage.UI.PointerCursor.Hand => MouseCursor.PointingHand,
            Stage.UI.PointerCursor.Grab => MouseCursor.ResizeAll,
            _ => MouseCursor.Default,
        });
    }

    private static RlColor ToRl(Stage.Mathematics.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Engine.Dispose();
        }
        finally
        {
            _renderer?.Dispose();
            if (AudioAvailable) Raylib.CloseAudioDevice();
            if (_renderer is not null && Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }
}
