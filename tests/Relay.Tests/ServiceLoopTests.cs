/*
 * Checks two promises of the client's Service call: an idle one allocates no memory, and received
 * messages change nothing the game can see until it runs.
 */
using System;
using Xunit;

namespace Relay.Tests;

public sealed class ServiceLoopTests : RelayTest
{
    [Fact]
    public void An_idle_service_allocates_nothing()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        Settle();
        for (int i = 0; i < 10; i++) { a.Client.Service(); b.Client.Service(); } // warm up

        // Counts this thread's allocations only, so work on other threads cannot disturb the exact
        // zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            a.Client.Service();
            b.Client.Service();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Callbacks_run_only_inside_service()
    {
        var a = InRoom(TwoPlayers);
        var b = InRoom(TwoPlayers);
        TakeAll();
        a.Client.RaiseEvent(1, B("x"), EventReceivers.Others, EventCaching.DoNotCache);
        a.Client.SetPlayerProperties(a.Client.LocalPlayer, Props(("deck", "d")));
        // Moves the messages across without servicing b, so b's trace and its copy of a's
        // properties must both stay unchanged.
        Relay.Pump();
        Assert.Empty(a.Trace);
        Assert.Empty(b.Trace);
        Assert.False(b.Client.Room!.GetPlayer(1)!.Properties.ContainsKey("deck"));
        b.Client.Service();
        Assert.Equal(new[] { "event:1:1:master:x", "player-props:1:deck=d" }, b.Take());
    }
}
