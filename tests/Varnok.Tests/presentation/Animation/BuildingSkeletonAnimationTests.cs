/*
 * Checks which skeleton animation a building's view plays as its state, its owner's era and
 * upgrade, its income and its death change. The tests build a view from a small test rig, drive it
 * through Enter or the building's Handle methods, move time on with Play and read the entry on
 * track 0. Comparing entries with Same and NotSame tells an animation that runs on from one of the
 * same name that was started again. The test upgrade lasts 2 s at normal speed, so its expected
 * time scale is 2 divided by the seconds it has to fill.
 */
using System;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Presentation.Animation;

public sealed class BuildingSkeletonAnimationTests : ViewAnimationTest
{
    private static BuildingSkeletonAnimationComponent Skeletons(GameplayObjectDisplay view) => Component<BuildingSkeletonAnimationComponent>(view);

    /// <summary>
    /// A running upgrade wins over both the build and the idle animation: with era 2 upgrading,
    /// SPAWNING and IDLE both give upgrade2. The number in the name is the owner's era at that
    /// moment.
    /// </summary>
    [Theory]
    // owner's era, owner upgrading, state, what track 0 plays
    [InlineData(1, false, State.SPAWNING, "build1")]
    [InlineData(3, false, State.SPAWNING, "build3")]
    [InlineData(3, false, State.IDLE, "idle3")]
    [InlineData(2, true, State.SPAWNING, "upgrade2")]
    [InlineData(2, true, State.IDLE, "upgrade2")]
    public void TheStatePlaysTheAnimationOfTheOwnersEra(int era, bool upgrading, State state, string playing)
    {
        var owner = Player();
        owner.Era = era;
        if (upgrading) owner.StartUpgrade(10f);
        var building = NewBuilding(owner);
        // UNITIALIZED is a state no row enters, so the state under test is a real change for the
        // view in each case.
        building.CurrentState = State.UNITIALIZED;
        var view = BuildingView(building, BuildingRig());
        Enter(view, state);
        Assert.Equal(playing, Playing(Skeletons(view).skeletonAnimation!, 0));
        // Even the idle is played once and not looped.
        Assert.False(Skeletons(view).skeletonAnimation!.State!.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void AnUpgradeEndsWithTheEraUpgradeAndStandsUntilItsIdleIsDue()
    {
        var owner = Player();
        var building = NewBuilding(owner);
        var view = BuildingView(building, BuildingRig());
        var skeletons = Skeletons(view);
        var main = skeletons.skeletonAnimation!;
        Enter(view, State.IDLE);
        // Starting the owner's upgrade does not by itself tell the view. The building's event on
        // the next line does, and its argument gives the length to fill.
        owner.StartUpgrade(10f);
        building.HandleUpgradeStarted(10f);
        var entry = main.State!.GetCurrent(0)!;
        Assert.Equal("upgrade1", entry.Animation.Name);
        // 2 s of animation over 10 s of upgrade.
        Assert.Equal(0.2f, entry.TimeScale, 5);
        Assert.True(skeletons.IsUpgrading);
        // While it runs the idle does not take over; once it has ended, the next idle plays.
        Enter(view, State.UPGRADE);
        Enter(view, State.IDLE);
        Assert.Same(entry, main.State.GetCurrent(0));
        // One frame more than the 10 s, so the stretched animation has surely ended.
        Play(10f + Dt);
        Assert.False(skeletons.IsUpgrading);
        // The era is raised by hand here. The idle entered next must pick it up and play idle2,
        // not the idle1 from before the upgrade.
        owner.Era = 2;
        Enter(view, State.UPGRADE);
        Enter(view, State.IDLE);
        Assert.Equal("idle2", Playing(main, 0));
    }

    /// <summary>
    /// A length that gives no usable speed falls back to a time scale of 1. The last value is above
    /// zero, but 2 s divided by it overflows a float to infinity, so checking that the length is
    /// positive would not be enough.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(1e-45f)]
    public void AnUpgradeWithoutALengthPlaysAtItsOwnSpeed(float duration)
    {
        var owner = Player();
        var view = BuildingView(NewBuilding(owner), BuildingRig());
        Skeletons(view).ShowUpgradedStartedAnimation(duration);
        var entry = Skeletons(view).skeletonAnimation!.State!.GetCurrent(0)!;
        Assert.Equal("upgrade1", entry.Animation.Name);
        Assert.Equal(1f, entry.TimeScale);
    }

    [Fact]
    public void AnUpgradeRunningAtInitialisationStartsAtOnceAndARelinkAfterAReplayKeepsIt()
    {
        var owner = Player();
        owner.StartUpgrade(8f);
        // Set before the view is made, as the view reads it while initialising. The speed comes
        // from the time left and not the whole length: 2 / 4 = 0.5, where 2 / 8 would give 0.25.
        owner.UpgradeTimeLeft = 4f;
        var view = BuildingView(NewBuilding(owner), BuildingRig());
        var main = Skeletons(view).skeletonAnimation!;
        var entry = main.State!.GetCurrent(0)!;
        Assert.Equal("upgrade1", entry.Animation.Name);
        Assert.Equal(0.5f, entry.TimeScale, 5);
        Play(1f);

        // The replay rebuilt the building; the same upgrade runs on, so nothing starts again.
        var rebuilt = NewBuilding(owner);
        view.ReassignGameplayObject(rebuilt);
        Assert.Same(entry, main.State.GetCurrent(0));
        // A restart would make a new entry with scale 2 / 3 and lose the second already played.
        // The same entry must stay, although the event comes from the rebuilt building.
        rebuilt.HandleUpgradeStarted(3f);
        Assert.Same(entry, main.State.GetCurrent(0));
    }

    [Fact]
    public void APooledViewPlaysItsNextBuildingsUpgradeOfTheSameEra()
    {
        // Both owners are in era 1, so the two upgrades have the same name. If the pooled view
        // still remembered the first, the second could be taken for one already running, which is
        // why CurrentUpgradeAnimation has to be null after Initialize.
        var first = Player(0);
        var second = Player(1);
        var building = NewBuilding(first);
        var view = BuildingView(building, BuildingRig());
        var main = Skeletons(view).skeletonAnimation!;
        building.HandleUpgradeStarted(5f);
        var firstEntry = main.State!.GetCurrent(0)!;
        view.OnDeSpawn();

        var next = NewBuilding(second, 201);
        view.Initialize(next, Vector3.Zero, Brokmoor.Varnok.Gameplay.Settings.HpBarOption.ALWAYS_OFF, false, SortingLayer.GameplayBuildings);
        Assert.Null(Skeletons(view).CurrentUpgradeAnimation);
        next.HandleUpgradeStarted(6f);
        var entry = main.State.GetCurrent(0)!;
        Assert.NotSame(firstEntry, entry);
        Assert.Equal("upgrade1", entry.Animation.Name);
        Assert.Equal(2f / 6f, entry.TimeScale, 5);
        // The old building's events no longer reach the view.
        building.HandleUpgradeStarted(1f);
        Assert.Same(entry, main.State.GetCurrent(0));
    }

    /// <summary>
    /// An income shows when both the coin and the squash are over. Time in this test runs 0.2 s
    /// with both active, 0.5 s with the squash over but the coin still running, and 1.02 s with
    /// both finished; the next income gives a new entry only at the last.
    /// </summary>
    [Fact]
    public void AnIncomeWhileTheCoinOrTheSquashStillRunsIsIgnored()
    {
        var building = NewBuilding(Player());
        var view = BuildingView(building, BuildingRig(), CoinRig());
        var skeletons = Skeletons(view);
        var coin = skeletons.secondarySkeletonAnimation!;
        building.HandleEconomyTickAnimationOnly();
        var entry = coin.State!.GetCurrent(0)!;
        Assert.Equal("coinonly", entry.Animation.Name);
        Assert.True(skeletons.IsAnimatingIncomeSkeleton && skeletons.IsAnimatingIncomeTween);
        Play(0.2f);
        Assert.NotEqual(Vector3.One, skeletons.scaleTransform!.LocalScale);
        building.HandleEconomyTickAnimationOnly();
        Assert.Same(entry, coin.State.GetCurrent(0));
        // The squash is over after 0.4 s, the coin after 1 s: only then does the next income show.
        Play(0.3f);
        Assert.False(skeletons.IsAnimatingIncomeTween);
        Assert.Equal(Vector3.One, skeletons.scaleTransform.LocalScale);
        building.HandleEconomyTickAnimationOnly();
        Assert.Same(entry, coin.State.GetCurrent(0));
        Play(0.52f);
        building.HandleEconomyTickAnimationOnly();
        Assert.NotSame(entry, coin.State.GetCurrent(0));

        // Enemies on the building: the coin shows that nothing is earned.
        Enter(view, State.DEACTIVATED);
        // The coin begun just above is replaced without waiting for its end, unlike a repeated
        // income.
        Assert.Equal("nocoinonly", Playing(coin, 0));
    }

    /// <summary>
    /// The upper bound is left out when it is above the lower one, so 1 to 2 gives one puff. Equal
    /// bounds give that very number.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 3, 3)]
    public void ADestroyedBuildingRaisesItsDustInRealTimeAndFlattens(int min, int max, int puffs)
    {
        var building = NewBuilding(Player());
        var view = BuildingView(building, BuildingRig(), CoinRig(), c =>
        {
            c.dustAmountMin = min;
            c.dustAmountMax = max;
            c.dustAngleOffsetMin = -2f;
            c.dustAngleOffsetMax = 2f;
            c.dustYOffsetMin = 0.01f;
            c.dustYOffsetMax = 0.03f;
            c.dustDelayMin = 0.1f;
            c.dustDelayMax = 0.3f;
        });
        Enter(view, State.DEAD);
        // The shortest delay is 0.1 s, so nothing may show at the moment of death.
        Assert.Empty(Effects.Plays);
        // Dust keeps to real time: a paused game does not hold it back.
        Engine.Time.TimeScale = 0f;
        // Just past the longest delay of 0.3 s. Even three puffs are all out by then, so their
        // delays run side by side and do not add up.
        Play(0.32f);
        Engine.Time.TimeScale = 1f;
        Assert.Equal(puffs, Effects.Plays.Count);
        Assert.All(Effects.Plays, p =>
        {
            Assert.Equal(EffectType.BattleDust, p.Type);
            // The offsets of -2 to 2 are applied around 60 degrees.
            Assert.InRange(p.Angle, 58f, 62f);
            Assert.InRange(p.Y, 0.01f, 0.03f);
        });
        Assert.Contains(EffectType.BattleDust, Effects.Loads);
        var skeletons = Skeletons(view);
        // By now the flattening has ended: the height is exactly zero, the width is kept, and the
        // coin's skeleton is flattened along with the building.
        Play(3f + Dt);
        Assert.Equal(new Vector3(1f, 0f, 1f), skeletons.scaleTransform!.LocalScale);
        Assert.Equal(new Vector3(1f, 0f, 1f), skeletons.secondarySkeletonAnimation!.Transform.LocalScale);
        // Built again in a new use of the view, it stands at full height.
        view.OnDeSpawn();
        var next = NewBuilding(Player(), 202);
        view.Initialize(next, Vector3.Zero, Brokmoor.Varnok.Gameplay.Settings.HpBarOption.ALWAYS_OFF, false, SortingLayer.GameplayBuildings);
        // The pooled view was left flat, so its scale must be back to one after the new Initialize
        // and one display update.
        view.UpdateDisplay();
        Assert.Equal(Vector3.One, skeletons.scaleTransform.LocalScale);
    }

    /// <summary>
    /// Both buildings get the same event. The rig with the shuttle leaves its idle for
    /// shuttle_start; the one without stays in idle1 and does not fail on the missing animation.
    /// </summary>
    [Fact]
    public void TheCulturalVictoryLaunchesOnlyFromARigThatHasTheShuttle()
    {
        var withShuttle = NewBuilding(Player());
        var capitol = BuildingView(withShuttle, BuildingRig(shuttle: true));
        var without = NewBuilding(Player(), 203);
        var farm = BuildingView(without, BuildingRig());
        Enter(capitol, State.IDLE);
        Enter(farm, State.IDLE);
        withShuttle.HandleCulturalVictory();
        without.HandleCulturalVictory();
        Assert.Equal("shuttle_start", Playing(Skeletons(capitol).skeletonAnimation!, 0));
        Assert.Equal("idle1", Playing(Skeletons(farm).skeletonAnimation!, 0));
    }

    /// <summary>
    /// Initialising on a unit's view throws at once, so a template put together wrongly is found
    /// when the view is set up and not when an animation is due.
    /// </summary>
    [Fact]
    public void ASkeletonComponentOnAnotherKindOfViewIsATemplateError()
    {
        var component = new Stage.Core.SceneObject("x").AddComponent<BuildingSkeletonAnimationComponent>();
        Assert.Throws<InvalidOperationException>(() => component.Initialize(UnitView(NewUnit(Player()), null)));
    }
}
