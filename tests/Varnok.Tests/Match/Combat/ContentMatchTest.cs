using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Tests.Config;

namespace Varnok.Tests.Match.Combat;

/// <summary>
/// A whole match over the shipped content: the real match service with the real configuration, settings and scenario
/// services, two human seats (the local one at 0 degrees, a remote one at 180) and no bot. Moves are applied at once,
/// as offline; the simulation, audio and matchmaking are stand-ins.
/// </summary>
public abstract class ContentMatchTest : ServiceTest
{
    protected const float Step = 1f / 30f;

    protected readonly GameplaySettingsService Settings;
    protected readonly HardcodedGameplayScenariosService Scenarios;
    protected readonly GameplayService Service = new();
    protected readonly List<VarnokPlayer> Players = new();

    protected ContentMatchTest()
    {
        StartConfig();
        Settings = new GameplaySettingsService();
        Settings.Initialize();
        Services.Add<IGameplaySettingsService>(Settings);
        Scenarios = AddComponent<HardcodedGameplayScenariosService>();
        Scenarios.Initialize();
        Services.Add<IGameplayScenariosService>(Scenarios);

        var (simulation, simulationFake) = InterfaceFake.Create<ISimulationService>();
        simulationFake.On("get_Resimulating", _ => false);
        Services.Add(simulation);
        var (audio, audioFake) = InterfaceFake.Create<IAudioManager>();
        audioFake.On("PlayMusic", _ => null);
        Services.Add(audio);
        var (matchmaking, _) = InterfaceFake.Create<IMatchmakingService>();
        Services.Add(matchmaking);
        Services.Add<IGameplayService>(Service);
        Service.Initialize();

        Players.Add(new VarnokPlayer(0, true, false, null, true, 0f, TeamSkin.blue, null, 0f, "YOU"));
        Players.Add(new VarnokPlayer(1, false, false, null, false, 0.375f, TeamSkin.red, null, 180f, "THEM"));
    }

    public override void Dispose()
    {
        SimulationService.DeltaTime = 0f;
        base.Dispose();
    }

    protected VarnokPlayer A => Players[0];
    protected VarnokPlayer B => Players[1];
    protected GameplayWorld World => Service.GameplayWorld;

    /// <summary>Starts the match and runs it into the gameplay state.</summary>
    protected void StartInGameplay()
    {
        SimulationService.DeltaTime = Step;
        Service.StartGame(Players);
        while (Service.CurrentState != GameState.Gameplay) Service.TickUpdate();
    }

    protected Town TownOf(VarnokPlayer player) => World.Towns.Find(t => ReferenceEquals(t.Owner, player))!;

    protected T Kind<T>(string id) where T : ArchetypeConfig => (T)Config.GetArchetypeConfig(id);

    /// <summary>Plays a card of the kind towards the angle as a move, topping the player's coins up to its price first.</summary>
    protected void Play(VarnokPlayer player, string kindId, float targetAngle)
    {
        var card = new GameplayCard(player, Kind<ArchetypeConfig>(kindId));
        player.Coins = Math.Max(player.Coins, Service.GetCardCost(card));
        Service.HandlePlayCardMove(card, targetAngle);
    }

    /// <summary>A unit of a shipped kind in its owner's era, put straight into the world.</summary>
    protected Unit PlaceUnit(VarnokPlayer owner, string kindId, float angle, Orientation orientation)
    {
        var kind = Kind<ArchetypeUnitConfig>(kindId);
        var unit = new Unit(owner, kind.GetConfigByEra(owner.Era)!, kind, angle, orientation, Service.NetworkData.UniqueSpawnId++);
        World.SpawnUnit(unit);
        return unit;
    }
}
