using Brokmoor.Varnok.Services.Manager;
using Xunit;

namespace Varnok.Tests.Root.Match;

public sealed class FrameTimesTests
{
    [Fact]
    public void MeanPercentileAndMaxFollowTheFramesAndAFrameOverTheRangeCountsInTheLastStep()
    {
        var times = new FrameTimes();
        Assert.Equal(0.0, times.Percentile(0.99));

        // 98 quick frames, one of 7.5 ms and one stall of 250 ms.
        for (int i = 0; i < 98; i++) times.Add(1.0);
        times.Add(7.5);
        times.Add(250.0);

        Assert.Equal(100, times.Count);
        Assert.Equal((98.0 + 7.5 + 250.0) / 100, times.Mean, 6);
        Assert.Equal(250.0, times.Max);
        Assert.Equal(1.01, times.Percentile(0.98), 6);
        Assert.Equal(7.51, times.Percentile(0.99), 6);
        Assert.Equal(250.0, times.Percentile(1.0), 6);

        times.Clear();
        times.Add(-1.0); // a clock that stepped back counts as nothing
        Assert.Equal(0.0, times.Max);
        Assert.Equal(0.0, times.Mean);
    }
}
