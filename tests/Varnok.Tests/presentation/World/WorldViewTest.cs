using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Frontend;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tests.Framework;

namespace Brokmoor.Varnok.Tests.Presentation;

/// <summary>
/// The game on the headless host with an offline match of the stand-in menu running in the match scene: the real
/// services, the shipped content and art, the world view built by the scene.
/// </summary>
public abstract class WorldViewTest : FrameworkTest
{
    protected GameplayWorldDisplay World => GameplayWorldDisplay.Instance ?? throw new InvalidOperationException("No world view.");
    protected IGameplayService Gameplay => ServiceManager.Get<IGameplayService>();
    protected ISimulationService Simulation => ServiceManager.Get<ISimulationService>();
    protected List<VarnokPlayer> Players { get; private set; } = new();

    /// <summary>Launches to the menu and starts a match of <paramref name="players"/>; returns once its views exist.</summary>
    protected void StartMatch(int players = 2, bool untilTowns = true)
    {
        AcceptConsentBeforeLaunch();
        Launch();
        RunUntil(() => Engine.Scenes.ActiveScene?.Name == "MainMenu" && !Engine.Scenes.IsLoading, 10f);
        Players = OfflineMatchStandIn.Start(players);
        RunUntil(() => GameplayWorldDisplay.Instance is { AssetsLoaded: true }, 10f);
        if (untilTowns) RunUntil(() => World.Displays.Values.Count(h => h.Spawned && h.Display is TownDisplay) == players, 10f);
    }

    /// <summary>The spawned view of an object, or null.</summary>
    protected GameplayObjectDisplay? ViewOf(Gameplay.Logic.GameplayObject o) =>
        World.Displays.TryGetValue(o.SpawnId, out var h) && h.Spawned ? h.Display : null;
}
