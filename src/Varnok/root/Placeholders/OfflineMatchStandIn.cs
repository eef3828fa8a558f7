using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Logging;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Starts an offline match of the normal scenario from the stand-in menu, until matchmaking makes the player list:
/// the local player "YOU" at angle 0 and bots at 360/n times their seat, each in its seat's colour, every seat with
/// the predefined deck. The local seat is the player's: its cards are played from the hand.
/// </summary>
public static class OfflineMatchStandIn
{
    public const string ScenarioId = "Vanilla";
    public const string LocalNickName = "YOU";

    public static List<VarnokPlayer> Start(int playerCount)
    {
        if (playerCount is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, "A match seats 2 to 4 players.");
        var scenarios = ServiceManager.Get<IGameplayScenariosService>();
        scenarios.SetScenarioConfig(ScenarioId);
        var players = MakePlayers(ServiceManager.Get<IGameplayService>().Context, playerCount, scenarios.CurrentScenarioConfig?.AiConfig);
        Log.Info("[Menu] Offline match of " + playerCount + " players");

        if (ServiceManager.Get<Multiplayer.IMatchmakingService>() is PlaceholderMatchmakingService matchmaking) matchmaking.BeginOfflineMatch();
        ServiceManager.Get<ILoadingOverlayService>().ShowOverlay();
        ServiceManager.Get<ISimulationService>().SetPlayers(players);
        ServiceManager.Get<ISceneNavigationService>().DoSceneTransition(SceneType.Gameplay);
        return players;
    }

    public static List<VarnokPlayer> MakePlayers(MatchContext context, int playerCount, AiConfig? profile)
    {
        var config = context.Config;
        var hues = config.GlobalConfig.PlayerHues;
        var nicknames = GameDataStore.LoadServiceSettings()?.BotNicknames ?? new List<string>();
        var players = new List<VarnokPlayer>(playerCount);
        float step = 360f / playerCount;
        for (int seat = 0; seat < playerCount; seat++)
        {
            float hue = seat < hues.Count ? hues[seat] : 0f;
            string name = seat == 0 ? LocalNickName : seat - 1 < nicknames.Count ? nicknames[seat - 1] : "Bot " + seat;
            bool local = seat == 0;
            var player = new VarnokPlayer(context, seat, local, !local, local ? null : AiConfig.CreateInstance(profile ?? new AiConfig()), local, hue,
                (TeamSkin)seat, null, seat * step, name);
            foreach (var kind in config.PredefinedDeck) player.CardsInDeck.Add(new GameplayCard(player, kind));
            player.DeckLoaded = true;
            players.Add(player);
        }
        return players;
    }
}
