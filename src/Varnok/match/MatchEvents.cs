using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// What a match tells the rest of the game beyond its own 21 events: music, experience, the results delay,
/// analytics and playtest marks all listen here, registered by the composition root, so the match itself plays no
/// sound, awards nothing and waits on no clock. The match raises each at the moment named; a replay raises none of
/// the one-off reports again.
/// </summary>
public sealed class MatchEvents
{
    /// <summary>The simulation started a match (not a replay): the seats, and whether it plays offline.</summary>
    public event Action<List<VarnokPlayer>, bool>? Started;

    /// <summary>The towns stand and the intro begins; not raised by a replay.</summary>
    public event Action? IntroStarted;

    /// <summary>The local peer requested a move: "card_played", "era", "reshuffle" or "surrender", with its detail.</summary>
    public event Action<List<VarnokPlayer>, string, string>? ActionRequested;

    /// <summary>The first card play this app run requested, by the first seat: the card's configuration.</summary>
    public event Action<GameplayObjectConfig>? FirstCardPlayed;

    /// <summary>A player's town fell and the player is out; once per player and match (a replay raises it only for a town that first falls in it).</summary>
    public event Action<VarnokPlayer>? PlayerKilled;

    /// <summary>The match is complete for the local player, once per match.</summary>
    public event Action<GameResult, List<VarnokPlayer>>? Completed;

    /// <summary>
    /// The match is decided for the local player and the outro has begun. A listener awards the experience and, after
    /// the results delay, shows the results through <see cref="GameplayService.ShowResults"/>.
    /// </summary>
    public event Action<VarnokPlayer>? Decided;

    /// <summary>A player's era upgrade advanced or ended: the player id and its progress, 0 to 1.</summary>
    public event Action<int, float>? EraUpgradeProgress;

    internal void RaiseStarted(List<VarnokPlayer> players, bool offline) => Started?.Invoke(players, offline);

    internal void RaiseIntroStarted() => IntroStarted?.Invoke();

    internal void RaiseActionRequested(List<VarnokPlayer> players, string action, string detail) =>
        ActionRequested?.Invoke(players, action, detail);

    internal void RaiseFirstCardPlayed(GameplayObjectConfig config) => FirstCardPlayed?.Invoke(config);

    internal void RaisePlayerKilled(VarnokPlayer player) => PlayerKilled?.Invoke(player);

    internal void RaiseCompleted(GameResult result, List<VarnokPlayer> players) => Completed?.Invoke(result, players);

    internal void RaiseDecided(VarnokPlayer local) => Decided?.Invoke(local);

    internal void RaiseEraUpgradeProgress(int playerId, float progress) => EraUpgradeProgress?.Invoke(playerId, progress);
}
