using System;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;

namespace Brokmoor.Varnok.Tests.Widgets;

/// <summary>A headless engine on a manual clock with a log capture; steps of <see cref="Dt"/> are exact in binary.</summary>
public abstract class WidgetTest : IDisposable
{
    public const float Dt = 0.125f;

    protected WidgetTest()
    {
        Logs = CaptureLogSink.Start();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }
    protected Engine Engine => Host.Engine;
    protected CaptureLogSink Logs { get; }

    /// <summary>Runs frames of <see cref="Dt"/> for <paramref name="seconds"/>.</summary>
    protected void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Dt), Dt);

    public virtual void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        GC.SuppressFinalize(this);
    }
}
