using System;
using Stage.Hosting;
using Stage.Logging;

namespace Stage.Tests;

/// <summary>Base of engine tests: a headless host and a log capture that fails the test on unexpected errors.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Logs = CaptureLogSink.Start();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }
    protected CaptureLogSink Logs { get; }
    protected Stage.Core.Engine Engine => Host.Engine;

    public virtual void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
