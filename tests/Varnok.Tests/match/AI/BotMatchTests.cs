using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.AI;
using Brokmoor.Varnok.Gameplay.Deck;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Varnok.Testing;
using Varnok.Tests.Data.Config;
using Varnok.Tests.Match.Service;
using Xunit;

namespace Varnok.Tests.Match.AI;

/// <summary>
/// Bots in an offline match on the real match and simulation services over the shipped content: the simulation drives
/// them after each frame's tick and their choices reach the match only as requests.
/// </summary>
public sealed class BotMatchTests : ServiceTest
{
    private sealed class FrameClock : ISimulationClock
    {
        public float RealtimeSinceStartup { get; set; }
        public float FrameDeltaTime { get; set; } = 0.05f;
    }

    private readonly ScenarioConfig _scenario = new();
    private readonly FrameClock _clock = new();
    private readonly MatchContext _context;
    private readonly GameplayService _gameplay;
    private readonly SimulationService _simulation;
    private readonly GameplaySettingsService _settings = new();

    public BotMatchTests()
    {
        StartConfig();
        _settings.Initialize();
        Services.Add<IGameplaySettingsService>(_settings);

        _context = new MatchContext(Config, _settings, new TestScenarios { Scenario = _scenario }, Level, new TestMatchHost());
        _gameplay = new GameplayService(_context);
        _simulation = new SimulationService(_context, _clock);
        _gameplay.Initialize();
        _simulation.Initialize();
    }

    public override void Dispose()
    {
        _simulation.Dispose();
        MatchContext.Running = null;
        base.Dispose();
    }

    private VarnokPlayer Seat(int id, bool bot)
    {
        var player = new VarnokPlayer(_context, id, !bot, bot, bot ? new AiConfig { Aggressiveness = 0.7f } : null, !bot, 0f,
            (TeamSkin)id, null, id * 120f, "P" + id);
        foreach (var kind in Config.PredefinedDeck) player.CardsInDeck.Add(new GameplayCard(player, kind));
        // Seeded draws of hands and choices, so that the match runs the same every time.
        player.RandomGenerator = new SeededRandom(5 + id);
        if (bot) ((PlayerAI)player.PlayerAI!).RandomGenerator = new SeededRandom(17 + id);
        return player;
    }

    [Fact]
    public void TwoBotsPlayTheirCardsThroughTheMatchOverAFewHundredTicks()
    {
        var human = Seat(0, bot: false);
        var first = Seat(1, bot: true);
        var second = Seat(2, bot: true);
        var played = new List<(int Owner, string Card)>();
        _gameplay.OnCardPlayed += (owner, card, _) => played.Add((owner.Id, card.ArchetypeConfig.Id));

        _simulation.SetPlayers(new List<VarnokPlayer> { human, first, second });
        Assert.All(new[] { first, second }, bot => Assert.Equal(4, bot.CardsInHand.Count));

        int gameplayFrames = 0;
        for (int frame = 0; frame < 1200 && _gameplay.CurrentState != GameState.Results; frame++)
        {
            _clock.RealtimeSinceStartup += _clock.FrameDeltaTime;
            _simulation.Update();
            if (_gameplay.CurrentState == GameState.Gameplay) gameplayFrames++;
        }

        Assert.True(gameplayFrames > 1000, "the match left gameplay after " + gameplayFrames + " frames");
        // Only the bots act: the local human does nothing in this match.
        Assert.DoesNotContain(played, p => p.Owner == 0);
        foreach (var bot in new[] { first, second })
        {
            // A spell with no target is dropped, so a bot may act more often than it plays.
            int plays = played.FindAll(p => p.Owner == bot.Id).Count;
            Assert.True(plays >= 2, bot + " played " + plays + " cards");
            Assert.Equal(4, bot.CardsInHand.Count);
            Assert.Contains(_gameplay.GameplayWorld.Units, u => ReferenceEquals(u.Owner, bot));
        }
        Assert.True(played.Count >= 5, played.Count + " cards played");
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("[AI] ExecuteAction : Player 2 : ", System.StringComparison.Ordinal));
    }
}
