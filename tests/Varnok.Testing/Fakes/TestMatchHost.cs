using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;

namespace Varnok.Testing;

/// <summary>The peer of a test match: its mode is set by the test; leave requests are kept (their follow-ups not run).</summary>
public sealed class TestMatchHost : IMatchHost
{
    public bool OfflineMode { get; set; } = true;

    /// <summary>What <see cref="LoadGameState"/> answers; −1 (no snapshot) by default.</summary>
    public Func<int, int> Restore { get; set; } = _ => -1;

    /// <summary>Every leave request, in order.</summary>
    public List<(bool GoToMainMenu, Action? OnFinish)> Leaves { get; } = new();

    public void LeaveGame(bool goToMainMenu, Action? onFinish) => Leaves.Add((goToMainMenu, onFinish));

    public int LoadGameState(int beforeTick) => Restore(beforeTick);
}
