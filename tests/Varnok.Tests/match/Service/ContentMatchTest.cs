using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Varnok.Testing;
using Varnok.Tests.Data.Config;

namespace Varnok.Tests.Match.Service;

/// <summary>
/// A whole match over the shipped content, played offline: the real simulation and match service with the real
/// configuration, settings and scenario services, two human seats (the local one at 0 degrees, a remote one at 180) and
/// no bot. Each frame of <see cref="Step"/> seconds is one tick; moves go through the simulation, which applies them at
/// once as it does offline.
/// </summary>
public abstract class ContentMatchTest : ServiceTest
{
    public const float Step = 1f / 30f;

    protected readonly GameplaySettingsService Settings;
    protected readonly HardcodedGameplayScenariosService Scenarios;
    protected readonly MatchContext Context;
    protected readonly GameplayService Service;
    protected readonly SimulationService Simulation;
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

        Context = new MatchContext(Config, Settings, Scenarios, Level, new TestMatchHost());
        Service = new GameplayService(Context);
        Simulation = new SimulationService(Context, new FrameClock());
        _ = new MatchOutcomeListener(Service, Level);
        Service.Initialize();
        Simulation.Initialize();

        Players.Add(new VarnokPlayer(Context, 0, true, false, null, true, 0f, TeamSkin.blue, null, 0f, "YOU"));
        Players.Add(new VarnokPlayer(Context, 1, false, false, null, false, 0.375f, TeamSkin.red, null, 180f, "THEM"));
    }

    public override void Dispose()
    {
        Simulation.StopSimulation();
        MatchContext.Running = null;
        base.Dispose();
    }

    protected VarnokPlayer A => Players[0];
    protected VarnokPlayer B => Players[1];
    protected GameplayWorld World => Service.GameplayWorld;

    /// <summary>Starts the match through the simulation and runs it into the gameplay state.</summary>
    protected void StartInGameplay()
    {
        Simulation.SetPlayers(Players);
        while (Service.CurrentState != GameState.Gameplay) Frame();
    }

    /// <summary>One frame: the simulation runs one tick of <see cref="Step"/> seconds.</summary>
    protected void Frame() => Simulation.Update();

    protected Town TownOf(VarnokPlayer player) => World.Towns.Find(t => ReferenceEquals(t.Owner, player))!;

    protected T Kind<T>(string id) where T : ArchetypeConfig => (T)Config.GetArchetypeConfig(id);

    /// <summary>
    /// Sends the move of playing a card of the kind towards the angle, topping the player's coins up to its price first.
    /// </summary>
    protected void Play(VarnokPlayer player, string kindId, float targetAngle)
    {
        var card = new GameplayCard(player, Kind<ArchetypeConfig>(kindId));
        player.Coins = Math.Max(player.Coins, Service.GetCardCost(card));
        Simulation.SendPlayCardMove(card, targetAngle);
    }

    /// <summary>A unit of a shipped kind in its owner's era, put straight into the world.</summary>
    protected Unit PlaceUnit(VarnokPlayer owner, string kindId, float angle, Orientation orientation)
    {
        var kind = Kind<ArchetypeUnitConfig>(kindId);
        var unit = new Unit(Context, owner, kind.GetConfigByEra(owner.Era)!, kind, angle, orientation, Service.NetworkData.UniqueSpawnId++);
        World.SpawnUnit(unit);
        return unit;
    }
}

/// <summary>Every frame lasts one tick of the scripted match.</summary>
internal sealed class FrameClock : ISimulationClock
{
    public float RealtimeSinceStartup => 0f;

    public float FrameDeltaTime => ContentMatchTest.Step;
}
