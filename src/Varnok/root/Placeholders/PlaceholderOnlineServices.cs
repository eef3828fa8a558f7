using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Multiplayer;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the snapshot service: ready at once with no snapshots; it takes none, and
/// <see cref="LoadGameState"/> finds none (−1, with a warning; it does not touch the world).
/// </summary>
public class PlaceholderGameplaySnapshotService : IGameplaySnapshotService
{
    private static readonly Snapshot[] None = Array.Empty<Snapshot>();

    public bool IsInitialized { get; private set; }
    public event Action<Snapshot>? OnSnapshotSaved { add { } remove { } }
    public IReadOnlyList<Snapshot> Snapshots => None;
    public int SaveSnapshotTicksInterval => 300;
    public int SnapshotHistorySize => 3;
    public void Initialize() => IsInitialized = true;

    public int LoadGameState(int beforeTick)
    {
        PlaceholderLog.NotAvailable("IGameplaySnapshotService.LoadGameState");
        return -1;
    }
}

/// <summary>Placeholder for the desync test: ready at once; it compares nothing.</summary>
public class PlaceholderSyncTestService : ISyncTestService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
}
