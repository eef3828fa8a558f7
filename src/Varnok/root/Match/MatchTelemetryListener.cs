/*
 * Subscribes to a match's events and forwards them: start, requested actions and completion to the
 * analytics service, and start, first card and player kills to the playtest recording. Nothing
 * here unsubscribes, so a second Attach on the same context would report each event twice.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Analytics;
using Brokmoor.Varnok.Analytics.Playtest;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>What a match reports to analytics and marks in a playtest recording.</summary>
public static class MatchTelemetryListener
{
    /// <summary>
    /// Shared fallback for matches with no scenario or no modifier list, so it must stay empty.
    /// </summary>
    private static readonly List<GameplayModifier> NoModifiers = new();

    public static void Attach(MatchContext context, IAnalyticsService analytics)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(analytics);
        var events = context.Events;
        events.Started += (players, offline) =>
        {
            analytics.SendGameLevelStarted(players);
            // Read when the match starts, not at Attach, so the event carries the scenario current
            // at that moment.
            var modifiers = context.Scenario?.GameplayModifers ?? NoModifiers;
            PlaytestCloud.TrackEvent(PlaytestCloud.MatchStartedEvent(offline, players.Count, modifiers));
        };
        events.ActionRequested += analytics.SendGameActionCompleted;
        events.Completed += analytics.SendGameLevelCompleted;
        // A card without a name is reported with an empty one, never null.
        events.FirstCardPlayed += config => PlaytestCloud.TrackEvent(PlaytestCloud.FirstCardEvent(config.Name ?? string.Empty, config.Cost));
        events.PlayerKilled += player => PlaytestCloud.TrackEvent(PlaytestCloud.PlayerKilledEvent(player.Id, player.TeamSkin, player.Era));
    }
}
