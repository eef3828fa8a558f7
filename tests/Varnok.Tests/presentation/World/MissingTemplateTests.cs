/*
 * Covers a view template that fails to load, at two moments: when a unit is spawned in a running
 * match, and when a deck card's templates are preloaded. Both use a unit configuration naming a
 * template that can't be loaded. In the first case a placeholder view must be bound to the unit;
 * in the second the preload must still finish and the loading overlay go away.
 */
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Xunit;

namespace Varnok.Tests.Presentation.World;

/// <summary>A template that cannot be loaded holds nothing up: its object is shown by a stand-in view.</summary>
public sealed class MissingTemplateTests : WorldViewTest
{
    private static UnitConfig Unviewable() => new()
    {
        ID = "ghost_01",
        VisualizationPrefabName = "ghost_01",
        Width = 3f,
        Health = 50f,
        UnlockInEra = { 1 },
    };

    [Fact]
    public void AnObjectWhoseTemplateFailsIsShownByAStandIn()
    {
        StartMatch();
        Freeze();
        // Announced before the spawn, because the failing load starts from there.
        Logs.ExpectError("ghost_01.template");
        var archetype = (ArchetypeUnitConfig)ServiceManager.Get<IConfigService>().GetArchetypeConfig("soldier");
        var ghost = new Unit(Gameplay.Context, Players[0], Unviewable(), archetype, 30f, Orientation.CCW, 9700);
        Gameplay.GameplayWorld.SpawnUnit(ghost);
        RunUntil(() => HolderOf(9700) is { Spawned: true });
        var view = ViewOf(ghost)!;
        Assert.IsType<UnitDisplay>(view);
        Assert.StartsWith("placeholder", view.Name);
        Assert.True(Logs.Contains(Stage.Logging.LogLevel.Error, "The view template ghost_01.template of ghost_01 could not be loaded"));
        Host.Step(Dt);
        Assert.Same(ghost, view.GameplayObject);
    }

    [Fact]
    public void ADeckCardWhoseTemplatesFailStillLetsTheMatchShow()
    {
        Logs.ExpectError("ghost_01.template");
        LaunchToMenu();
        var kind = new ArchetypeUnitConfig { ID = "ghost", gameplayObjectConfigs = { Unviewable() } };
        StartOfflineMatch(2);
        // Players exist once the match has started, and the card must be in the deck before the
        // preload gathers its templates, so it is added between the two.
        Gameplay.Players![0].CardsInDeck.Add(new GameplayCard(Gameplay.Players[0], kind));
        RunUntil(() => GameplayWorldDisplay.Instance is { AssetsLoaded: true }, 10f);
        var overlay = (LoadingOverlayService)ServiceManager.Get<ILoadingOverlayService>();
        Assert.False(overlay.OverlayObject.ActiveSelf);
        // A configuration is loaded twice, for the world and for the interface, so both failures
        // must be logged.
        Assert.True(Logs.Contains(Stage.Logging.LogLevel.Error, "Templates/Gameplay/ghost_01.template"));
        Assert.True(Logs.Contains(Stage.Logging.LogLevel.Error, "Templates/UI/ghost_01.template"));
    }
}
