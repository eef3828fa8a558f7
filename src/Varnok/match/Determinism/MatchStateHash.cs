using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Determinism;

/// <summary>
/// The canonical hash of a match: 64-bit FNV-1a over the exact bits of every record field (match, players, then the
/// world's six lists in order) and of the rules' random state (<see cref="MatchState.Hash"/>). Two replays agree on it
/// exactly when they agree on every bit. It captures every record, so it is for checkpoints, not for every tick.
/// </summary>
public static class MatchStateHash
{
    public static ulong Compute(GameplayService gameplay) => MatchState.Capture(gameplay).Hash;

    public static ulong Compute(GameplayWorld world, IReadOnlyList<VarnokPlayer>? players, GameplayNetworkData match,
        IRandomGenerator? random) =>
        MatchState.Capture(world, players, match, random).Hash;

    /// <summary>The hash as 16 hex digits, for logs.</summary>
    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
