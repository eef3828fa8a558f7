using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>State snapshots of online matches, taken every few hundred ticks, and their restore.</summary>
public interface IGameplaySnapshotService : IService
{
    /// <summary>A new snapshot is complete and kept (or, older than every kept one, at once let go).</summary>
    event Action<Snapshot>? OnSnapshotSaved;

    /// <summary>The kept snapshots by tick; enumerated by ascending tick, so the last entry is the newest.</summary>
    IReadOnlyDictionary<int, Snapshot> Snapshots { get; }

    int SaveSnapshotTicksInterval { get; }
    int SnapshotHistorySize { get; }

    /// <summary>Restores the latest snapshot below <paramref name="beforeTick"/> and returns its tick; −1 (with the world emptied) when there is none.</summary>
    int LoadGameState(int beforeTick);
}
