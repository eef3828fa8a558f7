using System.Linq;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Presentation.World;

/// <summary>
/// After a replay the world holds rebuilt objects under the same spawn ids: the world view hands each view its new
/// object, replaces views whose configuration changed, makes missing ones and drops the views of ids that are gone.
/// The tests rebuild the world's unit list by hand and run the re-link the replay's end would run.
/// </summary>
public sealed class RelinkTests : WorldViewTest
{
    private Unit Spawned(string kind, int id, float angle = 20f)
    {
        var unit = NewUnit(kind, id, angle: angle);
        Gameplay.GameplayWorld.SpawnUnit(unit);
        Assert.True(HolderOf(id)!.Spawned);
        return unit;
    }

    [Fact]
    public void RebuiltObjectsAreHandedToTheirViewsOrGetNewViews()
    {
        StartMatch();
        Freeze();
        var world = Gameplay.GameplayWorld;
        var same = Spawned("soldier", 9001);
        var rebuiltFrom = Spawned("soldier", 9002);
        var changed = Spawned("soldier", 9003);
        var gone = Spawned("soldier", 9004);
        var sameView = ViewOf(same)!;
        var rebuiltView = ViewOf(rebuiltFrom)!;
        var changedView = ViewOf(changed)!;
        var goneView = ViewOf(gone)!;

        // The replay's world: one object kept, one rebuilt, one of another kind, one id gone, one never seen.
        var rebuilt = NewUnit("soldier", 9002);
        var archer = NewUnit("archer", 9003);
        var unseen = NewUnit("cavalry", 9005);
        world.Units.Remove(rebuiltFrom);
        world.Units.Remove(changed);
        world.Units.Remove(gone);
        world.Units.Add(rebuilt);
        world.Units.Add(archer);
        world.Units.Add(unseen);
        World.ReassignDisplaysAfterRestart();

        Assert.True(Logs.Contains(LogLevel.Info, "Reassign gameplay objects:" + (world.Units.Count + world.Buildings.Count + world.Towns.Count)));
        Assert.Same(sameView, ViewOf(same));
        Assert.Same(same, sameView.GameplayObject);

        Assert.True(Logs.Contains(LogLevel.Info, "Assign new GameplayObject: spawn new:9002 id:soldier_01"));
        Assert.Same(rebuiltView, ViewOf(rebuilt));
        Assert.Same(rebuilt, rebuiltView.GameplayObject);

        Assert.True(Logs.Contains(LogLevel.Info, "Wrong display connected: current:soldier_01 spawn new:9003 id:archer_01"));
        Assert.Same(archer, HolderOf(9003)!.GameplayObject);
        RunUntil(() => HolderOf(9003)!.Spawned);
        Assert.Same(archer, ViewOf(archer)!.GameplayObject);
        Assert.True(Returned(changedView) || ReferenceEquals(changedView, ViewOf(archer)));

        Assert.Null(HolderOf(9004));
        Assert.True(Returned(goneView) || World.Displays.Values.Any(h => ReferenceEquals(h.Display, goneView)));

        Assert.True(Logs.Contains(LogLevel.Info, "Display not created: spawn new:9005 id:cavalry_01"));
        RunUntil(() => HolderOf(9005) is { Spawned: true });
        Assert.Same(unseen, ViewOf(unseen)!.GameplayObject);
    }

    [Fact]
    public void ADespawningObjectIsSkippedAndItsViewDropped()
    {
        StartMatch();
        Freeze();
        var old = Spawned("soldier", 9010);
        var view = ViewOf(old)!;
        var rebuilt = NewUnit("soldier", 9010);
        rebuilt.CurrentState = GameplayObject.State.DESPAWNING;
        Gameplay.GameplayWorld.Units.Remove(old);
        Gameplay.GameplayWorld.Units.Add(rebuilt);
        World.ReassignDisplaysAfterRestart();
        Assert.Null(HolderOf(9010));
        Assert.True(Returned(view));
    }

    [Fact]
    public void AViewStillLoadingIsInitialisedWithTheRebuiltObject()
    {
        StartMatch();
        Freeze();
        // The giant's template is in no deck: its view is still loading when the replay ends.
        var first = NewUnit("boss", 9020);
        Gameplay.GameplayWorld.SpawnUnit(first);
        Assert.False(HolderOf(9020)!.Spawned);
        var rebuilt = NewUnit("boss", 9020);
        Gameplay.GameplayWorld.Units.Remove(first);
        Gameplay.GameplayWorld.Units.Add(rebuilt);
        World.ReassignDisplaysAfterRestart();
        Assert.True(Logs.Contains(LogLevel.Info, "Assign new GameplayObject: spawn new:9020 id:boss_01"));
        RunUntil(() => HolderOf(9020)!.Spawned);
        Assert.Same(rebuilt, ViewOf(rebuilt)!.GameplayObject);
        Assert.False(Logs.Contains(LogLevel.Info, "despawn"));
    }

    [Fact]
    public void AReplayEndingBeforeThePreloadOnlyWaits()
    {
        LaunchToMenu();
        StartOfflineMatch(2);
        RunUntil(() => GameplayWorldDisplay.Instance is not null);
        Assert.False(World.AssetsLoaded);
        World.ReassignDisplaysAfterRestart();
        Assert.True(Logs.Contains(LogLevel.Info, "Cannot handle restart - waiting for assets to load"));
        Assert.Empty(World.Displays);
        RunUntil(() => World.AssetsLoaded);
    }
}
