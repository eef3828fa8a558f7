using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Varnok.Tests.Framework.App;

namespace Varnok.Tests.Presentation.World;

/// <summary>
/// The game on the headless host with an offline match of the stand-in menu running in the match scene: the real
/// services, the shipped content and art, the world view built by the scene.
/// </summary>
public abstract class WorldViewTest : FrameworkTest
{
    protected GameplayWorldDisplay World => GameplayWorldDisplay.Instance ?? throw new InvalidOperationException("No world view.");
    protected IGameplayService Gameplay => ServiceManager.Get<IGameplayService>();
    protected ISimulationService Simulation => ServiceManager.Get<ISimulationService>();
    protected IObjectTemplateService Templates => ServiceManager.Get<IObjectTemplateService>();
    protected List<VarnokPlayer> Players { get; private set; } = new();

    /// <summary>The seed of the match's rules generator.</summary>
    protected virtual int Seed => 7;

    /// <summary>Launches to the menu; the match starts with <see cref="StartMatch"/>.</summary>
    protected void LaunchToMenu()
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => Engine.Scenes.ActiveScene?.Name == "MainMenu" && !Engine.Scenes.IsLoading, 10f);
    }

    /// <summary>Starts a match of <paramref name="players"/> from the menu; returns once its towns and their parts have views.</summary>
    protected void StartMatch(int players = 2, bool untilTowns = true)
    {
        if (Engine.Scenes.ActiveScene?.Name != "MainMenu") LaunchToMenu();
        // Hand draws and the bots' choices follow one seed, so every run plays the same match.
        Gameplay.Context.Random = new SeededRandom(Seed);
        Players = StartOfflineMatch(players);
        RunUntil(() => GameplayWorldDisplay.Instance is { AssetsLoaded: true }, 10f);
        if (untilTowns)
            RunUntil(() => World.Displays.Values.Count(h => h.Spawned && h.Display is TownDisplay) == players
                           && World.Displays.Values.All(h => h.Spawned), 10f);
    }

    /// <summary>An offline match of the plain scenario from the menu, through matchmaking; its player list.</summary>
    protected static List<VarnokPlayer> StartOfflineMatch(int players)
    {
        ServiceManager.Get<Brokmoor.Varnok.Gameplay.Scenarios.IGameplayScenariosService>().SetScenarioConfig("Vanilla");
        var matchmaking = (PhotonMatchmakingService)ServiceManager.Get<IMatchmakingService>();
        matchmaking.FindGame("Vanilla", (int)Brokmoor.Varnok.Services.SceneType.Gameplay, players, true);
        return matchmaking.Players;
    }

    /// <summary>Stops the match clock: the world keeps what it has while a test arranges views.</summary>
    protected void Freeze() => Simulation.PauseSimulation(true);

    /// <summary>The spawned view of an object, or null.</summary>
    protected GameplayObjectDisplay? ViewOf(GameplayObject o) =>
        World.Displays.TryGetValue(o.SpawnId, out var h) && h.Spawned ? h.Display : null;

    protected GameplayObjectDisplayHolder? HolderOf(int spawnId) => World.Displays.TryGetValue(spawnId, out var h) ? h : null;

    /// <summary>A unit of the kind for a seat, standing at <paramref name="angle"/>, not in the world.</summary>
    protected Unit NewUnit(string kind, int spawnId, int seat = 0, float angle = 20f, int era = 1, Orientation orientation = Orientation.CCW)
    {
        var archetype = (ArchetypeUnitConfig)ServiceManager.Get<IConfigService>().GetArchetypeConfig(kind);
        var config = archetype.GetConfigByEra(era) ?? throw new InvalidOperationException(kind + " has no era " + era);
        return new Unit(Gameplay.Context, Players[seat], config, archetype, angle, orientation, spawnId);
    }

    /// <summary>A view from the object's own template, initialised with the object but registered nowhere.</summary>
    protected UnitDisplay NewView(Unit unit)
    {
        UnitDisplay? view = null;
        string name = unit.UnitConfig.GameplayTemplateName;
        bool loaded = false;
        Templates.Load<UnitDisplay>(name, _ => loaded = true, false);
        RunUntil(() => loaded);
        Templates.Spawn<UnitDisplay>(name, v => view = v, false);
        view!.SceneObject.SetParent(World.unitsParent!.SceneObject, false);
        view.Initialize(unit, Vector3.Zero, HpBarOption.ALIVE, false, DisplayLayers.Unit(unit.Width));
        return view;
    }

    /// <summary>Whether the view is back in its pool (idle).</summary>
    protected static bool Returned(GameplayObjectDisplay view) => !view.SceneObject.ActiveSelf;
}
