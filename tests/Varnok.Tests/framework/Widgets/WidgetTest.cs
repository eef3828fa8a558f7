using System;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;
using Varnok.Testing;

namespace Varnok.Tests.Framework.Widgets;

/// <summary>A headless engine on a manual clock with a log capture; steps of <see cref="Dt"/> are exact in binary.</summary>
public abstract class WidgetTest : HostedTest
{
    public const float Dt = 0.125f;

    /// <summary>Runs frames of <see cref="Dt"/> for <paramref name="seconds"/>.</summary>
    protected void Run(float seconds) => Run(seconds, Dt);
}
