using System;
using Stage.Logging;

namespace Varnok.Tests.Match;

/// <summary>Base of match tests: a log capture that fails the test on unexpected error lines.</summary>
public abstract class MatchTest : IDisposable
{
    protected MatchTest()
    {
        Logs = CaptureLogSink.Start();
    }

    protected CaptureLogSink Logs { get; }

    public virtual void Dispose()
    {
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
