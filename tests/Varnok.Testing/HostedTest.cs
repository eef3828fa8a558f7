using System;
using System.IO;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;

namespace Varnok.Testing;

/// <summary>
/// The base of every hosted test: a headless engine on a manual clock over a data folder of its own, and a log
/// capture that fails the test on any error line it did not expect. The data folder survives <see cref="Relaunch"/>
/// (a second run of the app) and goes with the test.
/// </summary>
public abstract class HostedTest : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "varnok-tests-" + Guid.NewGuid().ToString("N"));

    protected HostedTest(bool developmentBuild = false)
    {
        Logs = CaptureLogSink.Start();
        Host = new HeadlessHost(_dataPath, developmentBuild);
    }

    protected HeadlessHost Host { get; private set; }

    protected Engine Engine => Host.Engine;

    protected CaptureLogSink Logs { get; }

    /// <summary>Ends this run of the app and starts a new engine on the same data folder.</summary>
    protected void Relaunch(bool developmentBuild = false)
    {
        Host.Dispose();
        Host = new HeadlessHost(_dataPath, developmentBuild);
    }

    /// <summary>Runs frames of <paramref name="dt"/> for <paramref name="seconds"/>.</summary>
    protected void Run(float seconds, float dt) => Host.RunFrames((int)MathF.Round(seconds / dt), dt);

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataPath, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
