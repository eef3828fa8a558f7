using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>State snapshots of online matches, taken every few hundred ticks, and their restore.</summary>
public interface IGameplaySnapshotService : IService
{
    event Action<Snapshot>? OnSnapshotSaved;

    /// <summary>The kept snapshots by ascending tick.</summary>
    IReadOnlyList<Snapshot> Snapshots { get; }

    int SaveSnapshotTicksInterval { get; }
    int SnapshotHistorySize { get; }

    /// <summary>Restores the latest snapshot below <paramref name="beforeTick"/> and returns its tick; −1 (with the world emptied) when there is none.</summary>
    int LoadGameState(int beforeTick);
}
