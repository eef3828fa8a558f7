using System;
using Xunit;
using Xunit.Abstractions;

namespace Varnok.Tests.Online;

/// <summary>
/// Two copies of the game, each a process of its own with its own data folder, search an online duel on a relay
/// server that this test runs on a free loopback port; a bot brain plays each seat. Both must end with the same
/// records. In the second run one copy's connection is cut mid-match: it sees the notice, presses reconnect, rejoins
/// and catches up. The towns take a hundred times the damage and units walk three times as fast on both copies, so a
/// match lasts about half a minute; every wait is bounded.
/// </summary>
public sealed class GameProcessDuelTests : IDisposable
{
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(75);
    private static readonly string[] QuickMatch = { "--town-damage", "100", "--unit-speed", "3" };

    private readonly GamePeerRelay _relay = new();
    private readonly ITestOutputHelper _output;

    public GameProcessDuelTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void TwoGameProcessesPlayAWholeDuelToTheSameFinalState()
    {
        var a = Start("a", _relay.Port);
        var b = Start("b", _relay.Port);
        var (endA, endB) = (Finish(a), Finish(b));

        Assert.Equal(endA.Hash, endB.Hash);
        Assert.Equal(endA.Seconds, endB.Seconds);
        Assert.NotEqual(endA.Winner, endB.Winner);
    }

    [Fact]
    public void ACopyThatLosesItsConnectionMidMatchReconnectsRejoinsAndEndsInTheSameState()
    {
        using var proxy = new LoopbackProxy(_relay.Port);
        var a = Start("a", _relay.Port);
        var b = Start("b", proxy.Port, onLine: line =>
        {
            // Cut the network under the second copy once it has made its second move.
            if (line == "move 2") proxy.Cut();
        });
        var (endA, endB) = (Finish(a), Finish(b));

        Assert.Equal(1, proxy.Cuts);
        Assert.Contains("disconnected", b.Lines);
        string caughtUp = Assert.Single(b.Lines, l => l.StartsWith("caught-up ", StringComparison.Ordinal));
        _output.WriteLine("rejoin: " + caughtUp + " (ms from the reconnect press to the end of the catch-up, tick caught up to)");
        Assert.Equal(endA.Hash, endB.Hash);
        Assert.Equal(endA.Seconds, endB.Seconds);
        Assert.NotEqual(endA.Winner, endB.Winner);
    }

    private readonly record struct End(string Seconds, bool Winner, string Hash);

    private GamePeerProcess Start(string name, int port, Action<string>? onLine = null) =>
        _relay.Start(name, port, ProcessLimit, QuickMatch, onLine);

    /// <summary>Waits for the copy to exit and reads its "end" line.</summary>
    private static End Finish(GamePeerProcess child)
    {
        child.WaitForCleanExit(ProcessLimit);
        string line = Assert.Single(child.Lines, l => l.StartsWith("end ", StringComparison.Ordinal));
        string[] parts = line.Split(' ');
        return new End(parts[1], bool.Parse(parts[2]), parts[3]);
    }

    public void Dispose() => _relay.Dispose();
}
