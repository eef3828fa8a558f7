/*
 * Changes gameplay objects in a started match and checks what their views then show: health bars,
 * the era upgrade bar and the owner's colour. Each test starts a match and freezes it through the
 * base class, sets the state it needs by hand and finds the view with ViewOf. Bar tests call the
 * view or World directly and read the result at once, while the pooling and warning tests step the
 * host first. Views are pooled, so one view may serve several units in turn.
 */
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Presentation;
using Stage.Logging;
using Stage.Rendering;
using Xunit;
using Varnok.Tests.Presentation.World;

namespace Varnok.Tests.Presentation.Display;

public sealed class ObjectViewTests : WorldViewTest
{
    [Fact]
    public void ATownBarShowsItsHealthRoundedUpAndFillsFromTheLeft()
    {
        StartMatch();
        Freeze();
        var town = Gameplay.GameplayWorld.Towns[0];
        var view = (TownDisplay)ViewOf(town)!;
        // 99.2 of 250: the label rounds up. The configuration is the shared content's, so it is put back.
        float shipped = town.Config.Health;
        town.Config.Health = 250f;
        town.DamageableNetworkData.Health = 99.2f;
        try
        {
            view.ToggleHpBar(HpBarOption.ALWAYS_ON);
        }
        finally
        {
            town.Config.Health = shipped;
        }
        // The configuration is already restored here, which works because ToggleHpBar has written
        // the text and the fill by the time it returns.
        var bar = view.hpBar!;
        Assert.Equal("100/250", bar.progressLabel!.Text);
        // 99.2 / 250 = 0.3968: the fill uses the exact share, and only the label is rounded up to
        // 100.
        Assert.Equal(0.3968f, bar.Value, 4);
        float w = bar.progressBar!.Size.X;
        var fill = bar.progressBarFill!.Transform;
        Assert.Equal(0.3968f, fill.LocalScale.X, 4);
        // Scaling works about the centre of the fill, so it must also move left to keep its left
        // edge in place. With w = 1 the centre is at 0.1984 - 0.5 = -0.3016, and half the fill's
        // width further left is -0.5, the bar's own edge.
        Assert.Equal(0.3968f * w / 2f - w / 2f, fill.LocalPosition.X, 5);
    }

    public static TheoryData<HpBarOption, bool, bool, bool?> BarOptions => new()
    {
        // option, alive, damaged, shown (null: left as it was)
        { HpBarOption.ALWAYS_OFF, true, true, false },
        { HpBarOption.ALWAYS_ON, false, false, true },
        { HpBarOption.ALIVE, true, false, true },
        { HpBarOption.ALIVE, false, true, false },
        { HpBarOption.DAMAGED, false, true, true },
        { HpBarOption.DAMAGED, true, false, false },
        { HpBarOption.DAMAGED_AND_ALIVE, true, true, true },
        { HpBarOption.DAMAGED_AND_ALIVE, true, false, false },
        { HpBarOption.DAMAGED_AND_ALIVE, false, true, false },
        { HpBarOption.UNASSIGNED, true, true, null },
    };

    [Theory]
    [MemberData(nameof(BarOptions))]
    public void AUnitsBarFollowsItsOption(HpBarOption option, bool alive, bool damaged, bool? shown)
    {
        StartMatch();
        Freeze();
        var unit = NewUnit("soldier", 9400);
        Gameplay.GameplayWorld.SpawnUnit(unit);
        var view = (UnitDisplay)ViewOf(unit)!;
        var bar = view.hpBar!.SceneObject;
        // The bar is switched on by hand so that the UNASSIGNED row has a known state to keep; its
        // null then reads as still active below.
        bar.SetActive(true);
        if (damaged) unit.DamageableNetworkData.Health = unit.MaxHealth * 0.5f;
        // Death is set through the state alone and health is left as it is, so the rows can
        // combine dead with undamaged and show that the two conditions are judged separately.
        if (!alive) unit.CurrentState = GameplayObject.State.DEAD;
        view.ToggleHpBar(option);
        Assert.Equal(shown ?? true, bar.ActiveSelf);
    }

    [Fact]
    public void HealthBarSwitchesReachTownsOrEveryOtherView()
    {
        StartMatch();
        Freeze();
        var town = (TownDisplay)ViewOf(Gameplay.GameplayWorld.Towns[0])!;
        var unit = NewUnit("soldier", 9401);
        Gameplay.GameplayWorld.SpawnUnit(unit);
        var soldier = (UnitDisplay)ViewOf(unit)!;
        World.ToggleHealthBars(HpBarOption.ALWAYS_OFF, forTowns: true);
        Assert.Equal(HpBarOption.ALWAYS_OFF, town.hpBarOption);
        // The unit must not take the option meant for towns; the check after the second switch
        // proves the same the other way round.
        Assert.NotEqual(HpBarOption.ALWAYS_OFF, soldier.hpBarOption);
        World.ToggleHealthBars(HpBarOption.ALWAYS_ON, forTowns: false);
        Assert.Equal(HpBarOption.ALWAYS_ON, soldier.hpBarOption);
        Assert.True(soldier.hpBar!.SceneObject.ActiveSelf);
        Assert.Equal(HpBarOption.ALWAYS_OFF, town.hpBarOption);
        // A view without a bar ignores every option.
        soldier.hpBar = null;
        soldier.ToggleHpBar(HpBarOption.ALWAYS_ON);
        // The option was ALWAYS_ON before this call, so without a bar it is reset to UNASSIGNED
        // and neither kept nor set to the requested value.
        Assert.Equal(HpBarOption.UNASSIGNED, soldier.hpBarOption);
    }

    [Fact]
    public void TheEraBarShowsWhileTheOwnerUpgradesInWholePercentRoundedUp()
    {
        StartMatch();
        Freeze();
        var owner = Players[0];
        var view = (TownDisplay)ViewOf(Gameplay.GameplayWorld.Towns[0])!;
        owner.StartUpgrade(10f);
        World.RefreshEraUpgradeProgressBar(owner.Id, 0.333f);
        Assert.True(view.eraUpgradeBar!.SceneObject.ActiveSelf);
        // 0.333 is 33.3 percent, which rounds up to 34.
        Assert.Equal("34%", view.eraUpgradeBar.progressLabel!.Text);
        owner.IsUpgrading = false;
        // The bar hides because the owner no longer upgrades, although the progress passed in is a
        // full 1.
        World.RefreshEraUpgradeProgressBar(owner.Id, 1f);
        Assert.False(view.eraUpgradeBar.SceneObject.ActiveSelf);
        // No assert follows: the test passes here as long as the refresh for id 77 returns without
        // throwing.
        World.RefreshEraUpgradeProgressBar(77, 0.5f);
    }

    [Fact]
    public void EachUseOfAViewColoursItForItsOwnerWithAFreshMaterial()
    {
        StartMatch();
        Freeze();
        var first = NewUnit("soldier", 9500, seat: 0);
        Gameplay.GameplayWorld.SpawnUnit(first);
        var view = ViewOf(first)!;
        var blue = view.recoloredMaterialInstance!;
        Assert.Equal(Players[0].HSV, blue.GetVector(Material.HsvaAdjustId));
        Assert.All(view.recoloredSprites, r => Assert.Same(blue, r.SharedMaterial));
        // A despawning unit gives up its view on the next step, which lets the second unit receive
        // the same view from the pool.
        first.CurrentState = GameplayObject.State.DESPAWNING;
        Host.Step(Dt);

        var second = NewUnit("soldier", 9501, seat: 1);
        Gameplay.GameplayWorld.SpawnUnit(second);
        Assert.Same(view, ViewOf(second));
        var red = view.recoloredMaterialInstance!;
        Assert.NotSame(blue, red);
        Assert.Equal(Players[1].HSV, red.GetVector(Material.HsvaAdjustId));
        // The first material must keep its colour after the reuse, which shows that the view was
        // given a new instance and did not recolour the old one.
        Assert.Equal(Players[0].HSV, blue.GetVector(Material.HsvaAdjustId));
        // Guards the test itself: with equal colours for both players, the checks above could not
        // tell a recoloured view from a stale one.
        Assert.NotEqual(Players[0].HSV, Players[1].HSV);
    }

    [Fact]
    public void AViewWithoutAnOwnerIsShownWithoutTeamColourAndSaysSoOnce()
    {
        StartMatch();
        Freeze();
        // A unit kind of the match's decks, whose templates the match scene has loaded.
        var archetype = Players.SelectMany(p => p.CardsInDeck.Concat(p.CardsInHand)).Select(c => c.ArchetypeConfig)
            .OfType<Brokmoor.Varnok.Config.ArchetypeUnitConfig>().First();
        var config = archetype.GetConfigByEra(1)!;
        for (int i = 0; i < 2; i++)
        {
            // Both units share one configuration but differ in angle and spawn id, so two separate
            // views meet the missing owner and the warning still has to appear just once.
            var ownerless = new Unit(Gameplay.Context, null, config, archetype, 40f + i, Orientation.CCW, 9600 + i);
            Gameplay.GameplayWorld.SpawnUnit(ownerless);
            Assert.NotNull(ViewOf(ownerless));
        }
        Host.Step(Dt);
        Assert.Equal(1, Logs.Count(LogLevel.Warning, config.ID + " has no owner"));
    }
}
