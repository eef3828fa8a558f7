/*
 * Drives the whole match service through its ticks and checks economy, training, outposts, removal
 * and projectile hits as they work together. Each test first starts a match, which runs it into
 * the gameplay state, and then adds its own objects directly to the world lists. The step length
 * decides the tick counts: 0.5 s unless a test sets another. Results are read from the service's
 * events and from the state of the objects.
 */
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Service;

/// <summary>The per-tick steps driven over the objects' own operations.</summary>
public class GameplayStepTests : GameplayTest
{
    /// <summary>
    /// At 0.0333 s a tick, 2 s take 60.06 ticks, so the first payment falls on tick 61. The next
    /// ones are due after 120.12, 180.18 and 240.24 ticks, which gives 121, 181 and 241, so the
    /// remainder is carried over and not reset.
    /// </summary>
    [Fact]
    public void WithATwoSecondPeriodEconomyTicksRunOnGameplayTicks61121And181()
    {
        StartInGameplay(step: OnlineStep);
        var gains = new List<(int Tick, float Gain)>();
        // Declared outside the loops because the handler captures it: each gain is stored with the
        // tick that was running when it was raised.
        int tick = 0;
        Service.OnLocalPlayerCurrencyGained += g => gains.Add((tick, g));
        int capitolIncome = 0;
        Service.GameplayWorld.Buildings.First(b => b.BuildingCategory == BuildingCategory.TownCapitol).OnIncome += () => capitolIncome++;

        for (tick = 1; tick <= 181; tick++) Service.TickUpdate();

        Assert.Equal(new[] { (61, 10f), (121, 10f), (181, 10f) }, gains);
        // Three payments of 10 on top of a starting 200. The bot is paid the same.
        Assert.Equal(230f, Local.Coins);
        Assert.Equal(230f, Players[1].Coins);
        Assert.Equal(3, capitolIncome); // the capitol only plays its animation

        // At the maximum the payment is still announced, but with a gain of 0, and the coins stay
        // at 1000.
        Local.Coins = Local.MaxCoins;
        for (tick = 182; tick <= 241; tick++) Service.TickUpdate();
        Assert.Equal((241, 0f), gains[^1]);
        Assert.Equal(1000f, Local.Coins);
    }

    [Fact]
    public void ALongStepRunsSeveralEconomyTicksAndSmoothIncomeRunsOneEveryTick()
    {
        StartInGameplay();
        // A 5 s step contains the payments due at 2 s and 4 s, so the coins go from 200 to 220 and
        // 1 s remains until the one at 6 s.
        Context.DeltaTime = 5f;
        Tick();
        Assert.Equal(220f, Local.Coins);
        Assert.Equal(1f, Service.NextEconomyTickDelay, 4);

        // Smooth income pays the share of the step: 0.5 s of a 2 s period is a quarter of 10, so
        // 2.5. The delay stays at 1 because the periodic countdown does not run meanwhile.
        Modifiers(GameplayModifier.SmoothIncome);
        Context.DeltaTime = 0.5f;
        Tick();
        Assert.Equal(222.5f, Local.Coins);
        Assert.Equal(1f, Service.NextEconomyTickDelay, 4);
        Assert.Equal(2.5f, Service.LocalIncomePerTick);
    }

    [Fact]
    public void ATrainingBuildingPutsOutItsUnitsAtItsOwnersTownThenWaitsForItsCooldown()
    {
        var soldier = UnitKind("soldier");
        var barracks = BuildingKind("barracks", 50, soldier);
        barracks.gameplayObjectConfigs[0].SpawnAmount = 3;
        // At 0.5 s a tick the cooldown lasts 10 ticks: the first group comes in tick 1, nothing
        // follows through tick 10, and the second group comes in tick 11.
        barracks.gameplayObjectConfigs[0].SpawnCooldown = 5f;
        // Three seats lie 120 degrees apart, which puts the bot's town at 120, away from its
        // building at 150. The spawn angles can therefore tell the two places apart.
        StartInGameplay(3);
        var bot = Players[1];
        var building = new Building(Context, bot, barracks.gameplayObjectConfigs[0], barracks, 150f, Orientation.CW, 0f, 90);
        Service.GameplayWorld.Buildings.Add(building);
        var trained = new List<(Building Building, Unit Unit)>();
        var spawnAngles = new List<float>();
        // The angle is copied inside the event, because the unit has already moved when the tick
        // returns.
        Service.OnBuildingSpawnUnit += (b, u) =>
        {
            trained.Add((b, u));
            spawnAngles.Add(u.Angle);
        };
        // Read after the start, which uses up ids for its own objects, so the trained units must
        // take exactly the next three.
        int next = Service.NetworkData.UniqueSpawnId;

        Tick();

        Assert.Equal(new[] { next, next + 1, next + 2 }, trained.Select(t => t.Unit.SpawnId));
        Assert.All(trained, t => Assert.Same(building, t.Building));
        // Trained at the town; the units step of the same tick already walks them.
        Assert.Equal(new[] { 120f, 120f, 120f }, spawnAngles);
        Assert.All(Service.GameplayWorld.Units, u => Assert.Equal((Orientation.CW, bot), (u.Orientation, u.Owner)));
        Tick(9);
        Assert.Equal(3, trained.Count);
        Tick();
        Assert.Equal(6, trained.Count);
    }

    [Fact]
    public void OutpostsAreClaimedByTheUnitsOnThemAndFinishedUnitsAndSpellsLeaveTheWorld()
    {
        // Set before the start so that the match begins with outposts and the first can be read
        // below.
        Modifiers(GameplayModifier.Outposts);
        var soldier = UnitKind("soldier");
        var fireball = SpellKind("fireball");
        StartInGameplay();
        var outpost = Service.GameplayWorld.Outposts[0];
        var states = new List<OutpostState>();
        Service.OnOutpostStateUpdate += o => states.Add(o.OutpostState);
        var unit = new Unit(Context, Local, soldier.gameplayObjectConfigs[0], soldier, outpost.Angle, Orientation.CCW, 90);
        Service.GameplayWorld.Units.Add(unit);
        var spell = new Spell(Context, Local, fireball.gameplayObjectConfigs[0], fireball, 200f, Orientation.CCW, 0f, 91);
        Service.GameplayWorld.Spells.Add(spell);

        Tick(3); // a one-second capture at 0.5 s a tick

        Assert.Same(Local, outpost.Owner);
        Assert.Equal(OutpostState.Captured, outpost.OutpostState);
        Assert.Equal(OutpostState.Captured, states[^1]);
        Assert.Equal(State.DEAD, spell.CurrentState); // it landed and acted once

        // Set directly instead of through damage, since only the removal of a finished unit
        // matters here.
        unit.CurrentState = State.DEAD;
        // Two ticks make one second. The cast drops any fraction of a second, which is worth less
        // than two ticks, and the 2 added ticks make up for it.
        Tick(2 * (int)Global.CorpseRemovalDelay + 2);
        Assert.Empty(Service.GameplayWorld.Units);
        Assert.Empty(Service.GameplayWorld.Spells);
    }

    [Fact]
    public void AContinuousProjectileStopsAtTheFirstEnemyTownItCrossesAndTheHitIsAnnounced()
    {
        StartInGameplay();
        var arrowConfig = Config<ProjectileConfig>("arrow_1", 1f, 1);
        arrowConfig.ContinuousDamageDetection = true;
        // 100 degrees a second for 0.5 s is a sweep from 150 to 200. The enemy town, 55 wide and
        // centred at 180, begins at 152.5, so the first tick crosses its edge.
        arrowConfig.Speed = 100f;
        var archerKind = UnitKind("archer");
        var archer = new Unit(Context, Local, archerKind.gameplayObjectConfigs[0], archerKind, 150f, Orientation.CCW, 90);
        var enemyTown = TownOf(Players[1]);
        var arrow = new Projectile(Context, Local, archer, arrowConfig, 150f, Orientation.CCW, 91, enemyTown);
        Service.GameplayWorld.Projectiles.Add(arrow);
        var hits = new List<string>();
        Service.OnTownDamaged += t => hits.Add("town " + t.SpawnId);
        Service.OnDamageableObjectDamage += (o, d) => hits.Add("damage " + o.SpawnId + " " + d.Value);

        Tick();

        // The expected damage is taken from the health the town lost out of 100, so the test
        // checks that the event agrees with the effect without fixing the formula's result.
        Assert.Equal(new[] { "town " + enemyTown.SpawnId, "damage " + enemyTown.SpawnId + " " + (100f - enemyTown.Health) }, hits);
        Assert.Equal(State.DESPAWNING, arrow.CurrentState);
        Tick();
        Assert.Empty(Service.GameplayWorld.Projectiles);
    }
}
