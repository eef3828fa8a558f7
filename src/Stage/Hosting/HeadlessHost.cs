using System;
using System.IO;
using Stage.Application;
using Stage.Audio;
using Stage.Core;
using Stage.Rendering;

namespace Stage.Hosting;

/// <summary>
/// Runs the engine without a window, on a manual clock: tests call <see cref="Step"/> or <see cref="RunFrames"/>.
/// The draw list of the last frame stays available for inspection. Audio goes nowhere unless an output is given
/// (a <see cref="WavFileOutput"/> records what the frames would have played).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataPath;

    public HeadlessHost(string? dataPath = null, bool isDevelopmentBuild = false, int width = 1280, int height = 720, string version = "0.1.0",
        IAudioOutput? audioOutput = null)
    {
        _ownsDataPath = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "stage-headless-" + Guid.NewGuid().ToString("N"));
        Platform = new HeadlessPlatform();
        Engine = new Engine(new EngineOptions
        {
            DataPath = DataPath,
            IsDevelopmentBuild = isDevelopmentBuild,
            Platform = Platform,
            ScreenWidth = width,
            ScreenHeight = height,
            Version = version,
            AudioOutput = audioOutput,
        });
    }

    public Engine Engine { get; }
    public HeadlessPlatform Platform { get; }
    public string DataPath { get; }
    public DrawList DrawList => Engine.DrawList;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1f / 60f) => Engine.RunFrame(dt);

    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.RunFrame(dt);
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDataPath)
        {
            try { Directory.Delete(DataPath, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
