using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Multiplayer;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>The app's peer as its match sees it: matchmaking's mode and way out, and the snapshot service's restore.</summary>
public sealed class PeerMatchHost : IMatchHost
{
    private readonly IMatchmakingService _matchmaking;
    private readonly IGameplaySnapshotService _snapshots;

    public PeerMatchHost(IMatchmakingService matchmaking, IGameplaySnapshotService snapshots)
    {
        _matchmaking = matchmaking ?? throw new ArgumentNullException(nameof(matchmaking));
        _snapshots = snapshots ?? throw new ArgumentNullException(nameof(snapshots));
    }

    public bool OfflineMode => _matchmaking.OfflineMode;

    public void LeaveGame(bool goToMainMenu, Action? onFinish) => _matchmaking.LeaveGame(goToMainMenu, onFinish);

    public int LoadGameState(int beforeTick) => _snapshots.LoadGameState(beforeTick);
}
