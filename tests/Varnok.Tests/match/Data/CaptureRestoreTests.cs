/*
 * Builds live match objects, captures them into network records and constructs new objects from
 * those records. The usual path is the placing constructor, the record's capturing constructor,
 * the record's copy constructor, then the object's restoring constructor. A second capture is then
 * compared with the first through Compare, which checks the carried state without naming its
 * fields. Separate assertions cover values that a restore rebuilds instead of copying. A few tests
 * look at live behaviour instead, such as a knockback ending or a building waiting in its upgrade
 * state. Context, Player and the configuration helpers are inherited from MatchWorldTest.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Multiplayer.Data;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Match.Data;

public class CaptureRestoreTests : MatchWorldTest
{
    [Fact]
    public void AUnitSurvivesCaptureBytesAndRestore()
    {
        var owner = Player(2);
        var kind = UnitKind("soldier");
        var config = (UnitConfig)kind.gameplayObjectConfigs[0];
        var unit = new Unit(Context, owner, config, kind, 350f, Orientation.CW, 9);
        unit.Health = 7.25f;
        unit.AttackCooldownLeft = 0.4f;
        unit.Attack.AlreadyAttacked = true;
        unit.CurrentSpeed = 1.5f;
        unit.TargetAngle = 20f;
        // Immortality and the death duration are changed on the live unit so that the assertions
        // after the restore can show they do not travel with the record.
        unit.MakeImmortal(true);
        unit.DeathDuration = 1f;

        var captured = new UnitNetworkData(unit);
        Assert.Equal(2, captured.OwnerId);
        Assert.Equal("soldier", captured.ArchetypeId);
        Assert.True(captured.AlreadyAttacked);
        // No push was started, so the record holds zero here; the next test covers a unit that is
        // being pushed.
        Assert.Equal(0f, captured.KnobackLeft);

        var read = new UnitNetworkData();
        // The record goes through real bytes, not just through its item array, so a mismatch
        // between Serialize, the codec and Deserialize shows up here.
        read.Deserialize(ObjectArrayCodec.Decode(ObjectArrayCodec.Encode(captured.Serialize())));
        // The copy constructor sits in the path on purpose: a field it forgot would be missing
        // from the restored unit and fail the comparison at the end.
        var restored = new Unit(Context, owner, config, kind, new UnitNetworkData(read));

        Assert.Equal(7.25f, restored.Health);
        Assert.Equal(0.4f, restored.AttackCooldownLeft, 3);
        Assert.True(restored.Attack.AlreadyAttacked);
        Assert.Equal(350f, restored.Angle);
        // StartAngle is not the same value as Angle: this clockwise unit at 350 reports 349, so
        // the two cannot stand in for each other.
        Assert.Equal(349f, restored.StartAngle, 3);
        // From here the values are rebuilt by the restore: the unit is spawning again, is no
        // longer immortal, and its death duration is Global.CorpseRemovalDelay instead of a copy
        // of the 1 set above.
        Assert.Equal(State.SPAWNING, restored.CurrentState);
        Assert.False(restored.Immortal);
        Assert.Equal(Global.CorpseRemovalDelay, restored.DeathDuration);
        Assert.True(new UnitNetworkData(restored).Compare(captured));
    }

    [Fact]
    public void AUnitInKnockbackCapturesAndRestoresThePush()
    {
        var kind = UnitKind("soldier");
        var config = (UnitConfig)kind.gameplayObjectConfigs[0];
        var unit = new Unit(Context, Player(), config, kind, 10f, Orientation.CCW, 1);
        // The push is written into the record by an object initializer, so the restoring
        // constructor alone has to turn these three fields into a running knockback.
        var data = new UnitNetworkData(unit) { KnobackLeft = 0.5f, CurrentKnockback = 2f, IsCritical = true };
        var restored = new Unit(Context, Player(), config, kind, data);
        Assert.True(restored.Knockback.IsInKnockback);
        Assert.Equal(0.5f, restored.Knockback.KnockbackLeft);
        Assert.Equal(2f, restored.Knockback.CurrentKnockback);
        Assert.True(restored.Knockback.IsCritical);

        var captured = new UnitNetworkData(restored);
        // The item count depends on state: 17 while a push is running and 15 once it has ended. A
        // reader therefore cannot assume one fixed length for a unit record.
        Assert.Equal(17, captured.Serialize().Length);
        // One step of 1 is longer than the 0.5 left, so the push ends within this call, and a new
        // capture reports zero strength and no critical flag even though both were set before.
        restored.Knockback.UpdateKnockback(1f);
        captured = new UnitNetworkData(restored);
        Assert.Equal(0f, captured.CurrentKnockback);
        Assert.False(captured.IsCritical);
        Assert.Equal(15, captured.Serialize().Length);
    }

    [Fact]
    public void ANewConfigurationEndsAKnockback()
    {
        var kind = UnitKind("soldier");
        var config = (UnitConfig)kind.gameplayObjectConfigs[0];
        // The unit starts with a full 1 left on its push, so it is the configuration change, with
        // no update in between, that ends it.
        var unit = new Unit(Context, Player(), config, kind, new UnitNetworkData { KnobackLeft = 1f, CurrentKnockback = 1f });
        unit.SetConfig(UnitConfig("soldier_2"));
        Assert.False(unit.Knockback.IsInKnockback);
    }

    [Fact]
    public void ABuildingRestoresWithoutResettingItsTimers()
    {
        var kind = BuildingKind("farm");
        var config = (BuildingConfig)kind.gameplayObjectConfigs[0];
        var building = new Building(Context, Player(1), config, kind, 40f, Orientation.CW, 0.2f, 4);
        Assert.Equal(State.SPAWNING, building.CurrentState);
        Assert.Equal(0.5f, building.BuilindSpawnStateDuration);
        building.DeactivationLeft = 3f;
        building.Health = 5f;
        // The count of handled ticks is set to 3 here and reads 0 after the restore, while health
        // and the deactivation time come back as they were. A restored building thus starts
        // counting again.
        building.HandledEconomyTicks = 3;

        var captured = new BuildingNetworkData(building);
        Assert.Equal(18, captured.Serialize().Length);
        Assert.Equal("farm", captured.ArchetypeId);
        var restored = new Building(Context, Player(1), config, kind, new BuildingNetworkData(captured));
        Assert.Equal(5f, restored.Health);
        Assert.Equal(3f, restored.DeactivationLeft);
        // Nothing sets this flag in the test; it follows from the 3 still left in
        // DeactivationLeft.
        Assert.True(restored.IsDeactivated);
        Assert.Equal(0, restored.HandledEconomyTicks);
        Assert.True(new BuildingNetworkData(restored).Compare(captured));
    }

    [Fact]
    public void ABuildingWaitsInTheUpgradeStateUntilTheEraUpgradeEnds()
    {
        // This setting is static and shared, so it is given a value before the tower is created.
        // The two updates at the end of the test are measured against it.
        Global.GameplayObjectUpgradeDuration = 0.5f;
        var kind = BuildingKind("tower");
        var building = new Building(Context, Player(), (BuildingConfig)kind.gameplayObjectConfigs[0], kind, 0f, Orientation.CW, 0f, 1);
        while (building.CurrentState == State.SPAWNING) building.Update();
        // The start value of -1 tells a handler that was never called from one that received the
        // 12 passed in below.
        float started = -1f;
        building.OnUpgradedStarted += d => started = d;
        building.HandleUpgradeStarted(12f);
        Assert.Equal(12f, started);
        Assert.Equal(State.UPGRADE, building.CurrentState);
        // A hundred updates do not move the tower on: after an upgrade starts, time alone does not
        // end the state, and the tower cannot attack meanwhile.
        for (int i = 0; i < 100; i++) building.Update();
        Assert.Equal(State.UPGRADE, building.CurrentState);
        Assert.False(building.CanAttack);

        building.SetConfig(BuildingConfig("tower_2"));
        building.HandleUpgradeFinished();
        // After the finish call the remaining wait is 0.5. The first update of 0.25 leaves 0.25,
        // so the tower stays in UPGRADE; the second uses up the rest and the tower becomes IDLE
        // and can attack again.
        Context.DeltaTime = 0.25f;
        building.Update();
        Assert.Equal(State.UPGRADE, building.CurrentState);
        building.Update();
        Assert.Equal(State.IDLE, building.CurrentState);
        Assert.True(building.CanAttack);
    }

    [Fact]
    public void ATownStartsSpawningWithAttackPointsAtItsEnds()
    {
        var config = Config<TownConfig>("default_town_1", 20f, 1, 2, 3, 4, 5);
        var town = new Town(Context, Player(), config, 0f, 0f, 0);
        Assert.Equal(State.SPAWNING, town.CurrentState);
        Assert.Equal(0.5f, town.SpawningDuration);
        Assert.Equal(Orientation.CCW, town.Orientation);
        // The town has a width of 20 around angle 0, so its ends lie 10 to either side: 0 - 10
        // wraps round to 350, and 0 + 10 is 10.
        Assert.Equal(new[] { 350f, 10f }, town.AttackPoints);
        Assert.Equal(0f, town.GetUnitSpawnPoint());
        Assert.Equal("Town : Owner: 0 : Health: 10", town.ToString());

        var captured = new TownNetworkData(town);
        // DefenseZoneIds is indexed by the numeric value of Orientation, and a side without zones
        // holds an empty entry, not a missing one.
        Assert.Empty(captured.DefenseZoneIds![(int)Orientation.CCW]);
        var restored = new Town(Context, Player(), config, new TownNetworkData(captured));
        Assert.True(new TownNetworkData(restored).Compare(captured));
    }

    [Fact]
    public void AnOutpostCapturesItsRecapturingPlayer()
    {
        var config = Config<OutpostConfig>("outpost_1", 6f, 2, 3);
        var kind = Kind<ArchetypeOutpostConfig, OutpostConfig>("outpost", config);
        // An outpost may have no owner. The null passed here becomes -1 in the record.
        var outpost = new Outpost(Context, null, config, kind, 180f, 0f, 3);
        Assert.Equal(2, outpost.CurrentEra);
        Assert.Equal(OutpostState.Idle, outpost.OutpostState);
        Assert.Equal(State.UNITIALIZED, outpost.CurrentState);

        int updates = 0;
        outpost.OnStateUpdate = o => updates++;
        outpost.OutpostState = OutpostState.Recapturing;
        // Assigning the state it already has still raises the callback, which is why two
        // assignments count as two updates. Listeners must cope with repeats.
        outpost.OutpostState = OutpostState.Recapturing;
        Assert.Equal(2, updates);

        var thief = Player(3);
        outpost.RecapturePlayer = thief;
        var captured = new OutpostNetworkData(outpost);
        Assert.Equal(-1, captured.OwnerId);
        Assert.Equal(3, captured.RecapturePlayerId);
        // Setting RecapturePlayer does not touch the outpost's own record, which still says -1.
        // The value 3 appears only because a new capture reads the live object.
        Assert.Equal(-1, outpost.OutpostNetworkData.RecapturePlayerId);

        // The record holds a player id, so the caller finds the player and passes the object in;
        // the same instance must come out again.
        var restored = new Outpost(Context, null, config, kind, new OutpostNetworkData(captured), thief);
        Assert.Same(thief, restored.RecapturePlayer);
        Assert.True(new OutpostNetworkData(restored).Compare(captured));
    }

    [Fact]
    public void AProjectileMeasuresItsHomingThresholdFromAngleZero()
    {
        var shooterKind = BuildingKind("archery");
        var shooter = new Building(Context, Player(), (BuildingConfig)shooterKind.gameplayObjectConfigs[0], shooterKind, 355f, Orientation.CCW, 0f, 1);
        var target = new Unit(Context, Player(1), UnitConfig(), UnitKind("soldier"), 5f, Orientation.CW, 2);
        var config = Config<ProjectileConfig>("arrow_1", 1f, 1);
        config.TrajectoryStartHeight = 0.7f;
        config.StartRotation = 30f;
        var projectile = new Projectile(Context, Player(), shooter, config, 355f, Orientation.CCW, 3, target);

        Assert.Equal(State.SPAWNING, projectile.CurrentState);
        Assert.Equal(0.7f, projectile.Y);
        Assert.Equal(30f, projectile.CurrentRotation);
        // Shooter and target lie on either side of angle zero, at 355 and 5. The whole path is 10
        // long, yet InitialDistance is 5, the distance from zero to either end, so the two
        // distances must not be swapped.
        Assert.Equal(5f, projectile.InitialDistance, 4);
        Assert.Equal(10f, projectile.TotalDistance, 4);
        Assert.Equal(10f, projectile.DistanceLeft, 4);
        Assert.Equal(355f, projectile.InitialAngle);
        // The projectile shares the attack object of its shooter and does not copy it. A spell,
        // tested below, has an attack of its own.
        Assert.Same(shooter.Attack, projectile.Attack);

        var captured = new ProjectileNetworkData(projectile);
        Assert.Equal(2, captured.HomingTargetSpawnId);
        Assert.Equal(1, captured.SourceSpawnId);
        // Source and homing target are stored as spawn ids 1 and 2, so the restoring constructor
        // needs the live objects handed to it.
        var restored = new Projectile(Context, Player(), config, new ProjectileNetworkData(captured), shooter, target);
        Assert.True(new ProjectileNetworkData(restored).Compare(captured));
    }

    [Fact]
    public void ASpellFallsForItsSpawnDurationWithItsOwnAttack()
    {
        var config = Config<SpellConfig>("fireball_1", 12f, 1);
        config.SpawnDuration = 0.5f;
        config.Value = 40f;
        config.DamageType = DamageType.Piercing;
        config.Knockback = 1.5f;
        var kind = Kind<ArchetypeSpellConfig, SpellConfig>("fireball", config);
        var spell = new Spell(Context, Player(), config, kind, 90f, Orientation.CW, 1f, 8);
        Assert.Equal(State.SPAWNING, spell.CurrentState);
        Assert.Equal(0.5f, spell.CurrentSpawnDuration);
        Assert.Equal(12f, spell.Range);
        Assert.Equal(40f, spell.Attack.Damage);
        Assert.Equal(DamageType.Piercing, spell.Attack.DamageType);
        Assert.Equal(1.5f, spell.Attack.AttackKnockback);
        // The attack is built from the spell's configuration and names the spell itself as its
        // source, not the player who owns it.
        Assert.Same(spell, spell.Attack.Source);

        var captured = new SpellNetworkData(spell);
        Assert.Equal("fireball", captured.ArchetypeId);
        var restored = new Spell(Context, Player(), config, kind, new SpellNetworkData(captured));
        Assert.True(new SpellNetworkData(restored).Compare(captured));
    }

    [Fact]
    public void APlayerRecordCaptureCopiesTheLiveRecord()
    {
        var player = Player(4);
        player.Coins = 321f;
        var captured = new VarnokPlayerNetworkData(player);
        // The capture must be a separate instance, otherwise later changes to the live player
        // would also change the captured record.
        Assert.NotSame(player.NetworkData, captured);
        Assert.Equal(4, captured.Id);
        Assert.Equal(321f, captured.Coins);
        Assert.True(captured.Compare(player.NetworkData));
    }
}
