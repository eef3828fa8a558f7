/*
 * Checks the order in which the pool hands out instances and the hooks it runs on them. Probes
 * append "id:hook" strings to one journal shared through the fixture, and whole lists are
 * compared, so a missing, extra or misplaced hook call fails a test. Ids come from the fixture's
 * build counter: a test's first template takes 0 and its copies 1, 2 and so on, which makes an id
 * show whether an instance was reused or newly built. Tests clear the journal when only later
 * calls matter.
 */
using System.Linq;
using System.Numerics;
using Stage.Core;
using Xunit;

namespace Varnok.Tests.Framework.Pooling;

public sealed class PoolingServiceTests : PoolFixture
{
    [Fact]
    public void PrewarmedInstancesAreReusedInCreationOrderThenANewOneIsMade()
    {
        var template = MakeTemplate();
        Pooling.Load(template, 3);
        Pooling.Load(template, 5); // the pool exists: no more prewarming
        // Copied to an array before any spawn, so the comparison below uses the idle order as it
        // stood after prewarming.
        var prewarmed = Pooling.GetInstances(template).ToArray();
        Assert.Equal(3, prewarmed.Length);
        Assert.All(prewarmed, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "1:instantiate", "2:instantiate", "3:instantiate" }, Journal);
        Journal.Clear();

        // ToArray runs the lazy query once. Enumerating the bare query in each assertion would
        // spawn four more instances every time.
        var spawned = Enumerable.Range(0, 4).Select(_ => Pooling.Spawn(template, null)).ToArray();

        // Three prewarmed copies used ids 1 to 3, so the fourth spawn finds none idle and builds
        // id 4.
        Assert.Equal(new[] { 1, 2, 3, 4 }, spawned.Select(s => s.Id));
        Assert.Same(prewarmed[0], spawned[0]);
        Assert.All(spawned, s => Assert.True(s.SceneObject.ActiveInHierarchy));
        Assert.Equal(new[]
        {
            "1:spawn", "1:init", "2:spawn", "2:init", "3:spawn", "3:init",
            "4:instantiate", "4:spawn", "4:init",
        }, Journal);
    }

    [Fact]
    public void SpawnDespawnAndRespawnRunTheHooksInOrderAroundTheCallback()
    {
        var template = MakeTemplate();
        // Starts as true so that the check below also fails if the callback is not called at all.
        bool sawInit = true;
        var first = Pooling.Spawn(template, p =>
        {
            sawInit = p.InitDone;
            Journal.Add(p.Id + ":callback");
        });
        Assert.False(sawInit); // the callback sees OnSpawn done and OnInit not yet
        Pooling.DeSpawn(first);
        Assert.False(first.SceneObject.ActiveSelf);
        Pooling.Spawn(template, p => Journal.Add(p.Id + ":callback"));

        Assert.Equal(new[]
        {
            "1:instantiate", "1:spawn", "1:callback", "1:init",
            "1:despawn",                                  // before it is deactivated
            "1:spawn", "1:callback", "1:init",            // no second instantiate
        }, Journal);
    }

    [Fact]
    public void AGivenBackInstanceIsTheNextOneOut()
    {
        var template = MakeTemplate();
        var a = Pooling.Spawn(template, null);
        var b = Pooling.Spawn(template, null);
        Pooling.Spawn(template, null);
        // The instances on either side of b stay busy, so b is the one idle instance and no fourth
        // copy is needed.
        Pooling.DeSpawn(b);
        Assert.Same(b, Pooling.Spawn(template, null));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void ASpawnUnderAParentKeepsOrDropsTheWorldPose()
    {
        var template = MakeTemplate();
        template.Transform.LocalPosition = new Vector3(99f, 0f, 0f); // copies are rebuilt: not copied
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(5f, 0f, 0f);

        // The flag decides which pose survives parenting. With true the copy keeps its world
        // position, the origin, although the parent stands at x = 5; with false it keeps its local
        // zero and so lands at world x = 5.
        var kept = Pooling.Spawn(template, parent.Transform, true, null);
        var local = Pooling.Spawn(template, parent.Transform, false, null);
        Assert.Same(parent, kept.SceneObject.Parent);
        Assert.Equal(Vector3.Zero, kept.Transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 0f), local.Transform.Position);

        // A reused instance is re-parented only when a parent is given.
        Pooling.DeSpawn(kept);
        // Without a parent argument the instance stays where its previous use left it, so a caller
        // that needs another parent has to pass one.
        var again = Pooling.Spawn(template, null);
        Assert.Same(kept, again);
        Assert.Same(parent, again.SceneObject.Parent);
    }

    [Fact]
    public void ASceneChangeDisposesEveryPoolBusyAndIdleAlike()
    {
        var template = MakeTemplate();
        var keeper = new SceneObject("keeper");
        keeper.DontDestroyOnLoad();
        // The parent is exempt from scene unloading, so this busy copy, id 1, can only disappear
        // because the pool destroys it.
        var busy = Pooling.Spawn(template, keeper.Transform, false, null); // survives the scene by itself
        var idle = Pooling.Spawn(template, null);
        Pooling.DeSpawn(idle);
        Journal.Clear();

        ChangeScene();
        Host.Step(); // deferred destroys

        // The idle instance receives OnDeSpawn a second time here, already inactive, so the hook
        // has to tolerate a repeated call.
        Assert.Equal(new[] { "1:despawn", "2:despawn(inactive)" }, Journal);
        Assert.False(busy.SceneObject.IsAlive);
        Assert.False(idle.SceneObject.IsAlive);
        Assert.Equal(0, Pooling.PoolCount);
        Assert.True(template.SceneObject.IsAlive);

        Journal.Clear();
        // The pool was dropped, so this spawn starts a new one. The build counter is not reset,
        // hence id 3 and a new instantiate hook.
        var fresh = Pooling.Spawn(template, null);
        Assert.Equal(3, fresh.Id);
        Assert.Equal("3:instantiate", Journal[0]);
    }

    [Fact]
    public void AnInstanceDestroyedBehindThePoolsBackIsNeverHandedOut()
    {
        var template = MakeTemplate();
        var a = Pooling.Spawn(template, null);
        Pooling.DeSpawn(a);
        // Destroy takes effect at a later frame, so the next spawn meets an instance that is still
        // listed but already condemned.
        a.SceneObject.Destroy();
        Assert.NotSame(a, Pooling.Spawn(template, null)); // destroy still pending: not taken
        Host.Step();
        Assert.DoesNotContain(a, Pooling.GetInstances(template));
    }

    [Fact]
    public void DisposingAPoolDestroysItsInstancesAndForgetsIt()
    {
        var template = MakeTemplate();
        var a = Pooling.Spawn(template, null);
        // A null template is accepted and leaves the existing pool alone.
        Pooling.Dispose<HookProbe>(null);
        Pooling.Dispose(MakeTemplate()); // no pool: nothing
        Assert.Equal(1, Pooling.PoolCount);

        Pooling.Dispose(template);
        Host.Step();
        Assert.False(a.SceneObject.IsAlive);
        Assert.Equal(0, Pooling.PoolCount);
        // The instance was still busy, so disposing the pool also runs its despawn hook.
        Assert.Contains("1:despawn", Journal);
    }
}
