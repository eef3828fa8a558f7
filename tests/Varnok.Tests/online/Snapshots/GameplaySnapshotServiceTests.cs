/*
 * Checks when GameplaySnapshotService saves the match, which snapshots it keeps and whether
 * loading one brings the same world back. Each test begins with StartDuel, which gives two peers
 * with a snapshot service each; tests that need units call StartFight before they advance frames
 * or ticks. A save lands in Snapshots under its tick and is announced through OnSnapshotSaved,
 * which the peer collects in Saved, so what was kept and what was announced can be compared
 * separately. Loading refills the same world object, so the tests find units, towns and buildings
 * again by SpawnId afterwards.
 */
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Rules;
using Brokmoor.Varnok.Multiplayer;
using Stage.Logging;
using Xunit;
using State = Brokmoor.Varnok.Gameplay.Logic.GameplayObject.State;

namespace Varnok.Tests.Online.Snapshots;

public class GameplaySnapshotServiceTests : SnapshotMatchTest
{
    [Fact]
    public void AnOnlineMatchKeepsTheNewestThreeSnapshotsEveryThreeHundredTicks()
    {
        var (a, b) = StartDuel();
        StartFight(a, b);
        RunToTick(1200);

        // Saved lists all four announcements, while the history has already let 300 go to make
        // room for 1200.
        Assert.Equal(new[] { 300, 600, 900, 1200 }, a.Saved.Select(s => s.Tick));
        Assert.Equal(new[] { 600, 900, 1200 }, a.Snapshots.Snapshots.Keys);
        Assert.True(Logs.Contains(LogLevel.Info, "Save snapshot:300"));
        var last = a.Snapshots.Snapshots[1200];
        Assert.Equal(0, last.PlayerId);
        Assert.Equal(new[] { 0, 1 }, Enumerable.Range(0, last.Players.Count).Select(i => last.Players.KeyAt(i)));
        Assert.Equal(a.World.Units.Count, last.Units.Count);
        Assert.Equal(a.World.Towns.Count, last.Towns.Count);
        Assert.NotNull(last.Towns.ValueAt(0).DefenseZoneIds);
    }

    /// <summary>
    /// The rows pin down two rules. Of 0, 150, 299, 301 and 300 just the last is saved, so 0 does
    /// not count as a multiple of 300. The history keeps the three highest ticks, not the three
    /// latest saves: with 600, 900 and 1200 held, a save of 300 is announced and then dropped as
    /// the lowest.
    /// </summary>
    [Theory]
    [InlineData(new[] { 300, 600, 900, 1200 }, new[] { 600, 900, 1200 }, new[] { 300, 600, 900, 1200 })]
    [InlineData(new[] { 300, 600, 900, 900 }, new[] { 300, 600, 900 }, new[] { 300, 600, 900, 900 })]   // a replay saves 900 again
    [InlineData(new[] { 600, 900, 1200, 300 }, new[] { 600, 900, 1200 }, new[] { 600, 900, 1200, 300 })] // added and let go at once
    [InlineData(new[] { 0, 150, 299, 301, 300 }, new[] { 300 }, new[] { 300 })]
    public void TheHistoryRollsOverAndATickSavedAgainReplacesItsSnapshot(int[] saves, int[] kept, int[] announced)
    {
        var (a, _) = StartDuel();
        foreach (int tick in saves) a.Snapshots.TrySaveSnapshot(tick);

        Assert.Equal(kept, a.Snapshots.Snapshots.Keys);
        Assert.Equal(announced, a.Saved.Select(s => s.Tick));
        // Last matters for the repeated 900: two snapshots of that tick were announced, and the
        // history must hold the second one.
        foreach (int tick in kept) Assert.Same(a.Saved.Last(s => s.Tick == tick), a.Snapshots.Snapshots[tick]);
    }

    [Fact]
    public void NothingIsSavedOutsideAMatchAndEveryOnlineStartEmptiesTheHistory()
    {
        var (a, _) = StartDuel();
        a.Snapshots.TrySaveSnapshot(300);
        Assert.Single(a.Snapshots.Snapshots);

        a.Device.Simulation.StopSimulation();
        a.Gameplay.EndGame(false, null);
        Assert.Equal(GameState.OutGame, a.Gameplay.CurrentState);
        // 600 would be saved during a match, but the game has ended, so the history still holds
        // just 300. It is emptied by SetPlayers at the next start, not by the end of the game.
        a.Snapshots.TrySaveSnapshot(600);
        Assert.Single(a.Snapshots.Snapshots);

        a.Device.Simulation.SetPlayers(a.Device.Players);
        Assert.Empty(a.Snapshots.Snapshots);
    }

    /// <summary>
    /// By tick 1250 the history holds 600, 900 and 1200. The bound is exclusive: 1201 finds 1200,
    /// but 900 goes back to 600, and 600 finds nothing and gives -1.
    /// </summary>
    [Theory]
    [InlineData(1000, 900)]
    [InlineData(1201, 1200)]
    [InlineData(900, 600)]
    [InlineData(600, -1)]
    [InlineData(0, -1)]
    public void LoadGameStateRebuildsTheNewestKeptSnapshotBeforeTheTick(int beforeTick, int loaded)
    {
        var (a, b) = StartDuel();
        StartFight(a, b);
        RunToTick(1250);
        var kept = a.Snapshots.Snapshots.Values.ToArray();

        Assert.Equal(loaded, a.Snapshots.LoadGameState(beforeTick));

        var world = a.World;
        // With nothing early enough to load, the world is emptied rather than left as it was.
        if (loaded == -1)
        {
            Assert.Empty(world.Towns);
            Assert.Empty(world.Buildings);
            Assert.Empty(world.Units);
            Assert.Empty(world.Projectiles);
            Assert.Empty(world.Spells);
            Assert.Empty(world.Outposts);
            return;
        }
        var snapshot = a.Snapshots.Snapshots[loaded];
        // SaveGameState captures the rebuilt world without adding to the history, so a load can be
        // checked by recording the world again and comparing the records.
        AssertSameRecords(snapshot, a.Snapshots.SaveGameState());
        Assert.Equal(snapshot.GameplayNetworkData.UniqueSpawnId, a.Gameplay.NetworkData.UniqueSpawnId);
        Assert.Equal(kept, a.Snapshots.Snapshots.Values); // the kept snapshots are left as they were and can be loaded again
        Assert.Equal(loaded, a.Snapshots.LoadGameState(beforeTick));
        AssertSameRecords(snapshot, a.Snapshots.SaveGameState());
    }

    [Fact]
    public void WithNoSnapshotKeptLoadGameStateEmptiesTheWorld()
    {
        var (a, b) = StartDuel();
        StartFight(a, b);
        Assert.NotEmpty(a.World.Units);
        // int.MaxValue lets any tick through, so -1 can come only from an empty history. This
        // relies on StartFight finishing before the first save at 300.
        Assert.Equal(-1, a.Snapshots.LoadGameState(int.MaxValue));
        Assert.Empty(a.World.Units);
        Assert.Empty(a.World.Towns);
    }

    [Fact]
    public void ARestoredMatchPlaysOnAsTheOriginalDid()
    {
        var (a, b) = StartDuel();
        // Ties the rewind to b's own history, and has to be in place before Rewind is called.
        // Rewind(601) passes through LoadGameState's exclusive bound and so lands on 600.
        b.Device.Host.Restore = b.Snapshots.LoadGameState;
        StartFight(a, b);
        RunToTick(650);

        // b goes back to 600 and replays up to the present; a never left.
        b.Device.Simulation.Rewind(601);
        Assert.Equal(600, b.Tick);
        Assert.Equal(1, Logs.Count(LogLevel.Info, "Rewind simulation to the tick:600"));
        RunToTick(950);
        // Both devices reach 900 after b's rewind, so a difference picked up while b replayed from
        // 600 would show in this snapshot.
        AssertSameRecords(a.Snapshots.Snapshots[900], b.Snapshots.Snapshots[900]);
        Assert.Equal(a.Device.Describe(), b.Device.Describe());
    }

    [Fact]
    public void AProjectileWhoseSourceLeftTheWorldIsRebuiltWithThatSource()
    {
        var (a, b) = StartDuel();
        StartFight(a, b);
        Frames(10);
        var archer = a.World.Units.First(u => u.ConfigId!.StartsWith("archer", System.StringComparison.Ordinal));
        var target = a.World.Towns.First(t => t.Owner != archer.Owner);
        var projectile = CombatPass.SpawnProjectile(a.World, a.Gameplay.NetworkData, archer, archer.Orientation, target)!;
        // A health set by hand shows later that the source was rebuilt from its recorded state and
        // not spawned afresh. Once the archer is removed from Units, the save can reach it only
        // through the projectile.
        archer.Health = 3.5f;
        a.World.Units.Remove(archer);

        // The snapshot is filed under the tick passed in, not the tick the world has reached, so
        // any multiple of 300 will do here.
        a.Snapshots.TrySaveSnapshot(3000);
        Assert.Equal(3000, a.Snapshots.LoadGameState(3001));

        var rebuilt = a.World.Projectiles.Single(p => p.SpawnId == projectile.SpawnId);
        Assert.NotSame(archer, rebuilt.Source);
        Assert.Contains(rebuilt.Source, a.World.Units);
        Assert.Same(a.World.Towns.Single(t => t.SpawnId == target.SpawnId), rebuilt.HomingTarget);
        var source = (Unit)rebuilt.Source;
        Assert.Equal(archer.SpawnId, source.SpawnId);
        Assert.Equal(3.5f, source.Health);
        // Players keep their objects across a load, so the owner is the same instance although the
        // unit is a new one.
        Assert.Same(archer.Owner, source.Owner);
        Assert.Same(source.ProjectileConfig, rebuilt.Config);
    }

    [Fact]
    public void TownZonesComeBackExactlyAsRecordedWithADeadDefenderLeftOut()
    {
        var (a, b) = StartDuel();
        StartFight(a, b);
        Frames(10);
        var world = a.World;
        Assert.True(world.Towns.Count >= 2);
        var first = world.Towns[0];
        var second = world.Towns[1];
        Assert.Equal(0, first.SpawnId); // the id a dead defender is recorded as
        var own = world.Units.Where(u => u.Owner == second.Owner).Take(2).ToArray();
        var defense = second.DefenseZones[Orientation.CW];
        defense.Defenders.Clear();
        defense.Defenders.AddRange(own);
        // The dead unit stays in the zone's list, so the save writes 0 in its place and keeps the
        // living defender second.
        own[0].CurrentState = State.DEAD;
        var farms = world.Buildings.Where(b => b.Owner == second.Owner).Take(2).ToArray();
        var economy = second.GetEconomicZones(Orientation.CCW);
        economy.Buildings.Clear();
        economy.Buildings.AddRange(farms);

        a.Snapshots.TrySaveSnapshot(3000);
        var recorded = a.Snapshots.Snapshots[3000];
        Assert.Equal(new[] { 0, own[1].SpawnId }, recorded.Towns[second.SpawnId].DefenseZoneIds![(int)Orientation.CW]);
        Assert.Equal(3000, a.Snapshots.LoadGameState(3001));

        var town = world.Towns.Single(t => t.SpawnId == second.SpawnId);
        Assert.Equal(new[] { own[1].SpawnId }, town.DefenseZones[Orientation.CW].Defenders.Select(d => d.SpawnId));
        Assert.Same(world.Units.Single(u => u.SpawnId == own[1].SpawnId), town.DefenseZones[Orientation.CW].Defenders[0]);
        Assert.Equal(farms.Select(f => f.SpawnId), town.GetEconomicZones(Orientation.CCW).Buildings.Select(b => b.SpawnId));
        Assert.All(town.GetEconomicZones(Orientation.CCW).Buildings, b => Assert.Contains((Building)b, world.Buildings));
        // The first town really has id 0, so a restore that looked up the 0 of a dead defender
        // would put that town into a zone. No zone on either side of any town may hold it.
        foreach (var restored in world.Towns)
        {
            foreach (var side in new[] { Orientation.CW, Orientation.CCW })
                Assert.DoesNotContain(restored.DefenseZones[side].Defenders, d => d is Town || d.SpawnId == first.SpawnId);
        }
    }
}
