/*
 * Checks how the asset service loads templates, hands out copies and takes them back, on top of
 * the pooling service and template store that PoolFixture supplies. A first request for an address
 * is answered when the host steps; once the template is loaded, requests are answered inside the
 * call. The tests follow this through failures, retries, mixed pooled and plain copies, scene
 * changes and disposal, using instance, handle and template counts to show what is left.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Framework.Pooling;

public sealed class AssetLoadingServiceTests : PoolFixture
{
    [Fact]
    public void RequestsOfOneFrameShareOneLoadAndAreAnsweredInOrder()
    {
        var order = new List<string>();
        Assets.SpawnAsset<HookProbe>(ProbeAddress, p => order.Add("first " + p.Id), true);
        Assets.SpawnAsset<HookProbe>(ProbeAddress, p => order.Add("second " + p.Id), true);
        Assets.LoadAsset<HookProbe>(ProbeAddress, t => order.Add("load " + t!.Id), true);
        // Nothing is built or answered inside the calls, so requests made in the same frame can
        // join one load.
        Assert.Empty(order);
        Assert.Equal(0, Builds);

        Host.Step();
        // The template is built first and has id 0; the two spawned copies get 1 and 2. The
        // callbacks still follow the order of the requests.
        Assert.Equal(new[] { "first 1", "second 2", "load 0" }, order);

        // Once loaded, a request is answered inside the call.
        Assets.SpawnAsset<HookProbe>(ProbeAddress, p => order.Add("third " + p.Id), true);
        Assert.Equal("third 3", order[^1]);
        Assert.Equal(4, Builds); // one template, three copies
        Assert.Equal(3, Assets.InstanceCount(ProbeAddress));
    }

    [Fact]
    public void APlainSpawnWithoutACallbackMakesNothing()
    {
        // A plain copy nobody receives could never be given back, so only the template is loaded.
        Assets.SpawnAsset<HookProbe>(ProbeAddress, null, false);
        Assets.SpawnAsset(ProbeAddress, null);
        Host.Step();
        Assert.Equal(1, Builds); // the template only
        Assert.Equal(0, Assets.InstanceCount(ProbeAddress));
    }

    [Fact]
    public void AnUnknownAddressIsLoggedReportedAndCanBeRetried()
    {
        const string address = "Templates/Gameplay/later.template";
        Logs.ExpectError("Load handle is not valid for address " + address);
        var results = new List<string>();
        int spawned = 0;
        Assets.LoadAsset<HookProbe>(address, t => results.Add(t is null ? "failed" : "loaded"), true);
        Assets.SpawnAsset<HookProbe>(address, _ => spawned++, true);
        // An unknown address is answered inside the call, without a frame: the load callback gets
        // null, while the spawn callback is not called at all.
        Assert.Equal(new[] { "failed" }, results); // a caller counting loads is answered
        // The failed address leaves no handle behind, so the request after Register starts afresh.
        Assert.Equal(0, Assets.HandleCount);

        Store.Register(address, p => new SceneObject("Later", p).AddComponent<HookProbe>().SceneObject);
        Assets.SpawnAsset<HookProbe>(address, _ => spawned++, true);
        Host.Step();
        Assert.Equal(1, spawned);
        // The failed load and the failed spawn each log the address; the successful retry adds
        // nothing.
        Assert.Equal(2, Logs.Count(LogLevel.Error, address));
    }

    [Fact]
    public void ALoadThatCompletesWithoutAnAssetFailsEveryWaitingCallerAndIsRetried()
    {
        const string address = "Templates/Gameplay/broken.template";
        bool broken = true;
        // The builder reads the captured flag when it runs, so the same registration first yields
        // null and later, once the flag is cleared, a real object.
        Store.Register(address, p => broken ? null! : new SceneObject("Fixed", p).AddComponent<PlainView>().SceneObject);
        Logs.ExpectError("Loading " + address + " failed");
        // Counts the typed and the untyped load still waiting. Both must be answered with null, or
        // a caller counting its loads would wait forever.
        int waiting = 2, spawned = 0;
        Assets.LoadAsset<PlainView>(address, t => { Assert.Null(t); waiting--; }, false);
        Assets.LoadAsset(address, t => { Assert.Null(t); waiting--; }, false);
        Assets.SpawnAsset<PlainView>(address, _ => spawned++, false);
        Host.Step();
        Assert.Equal(0, waiting);
        Assert.Equal(0, spawned);
        // The failure is not remembered as loaded, so the next spawn builds the template again.
        Assert.False(Assets.IsLoaded(address));

        broken = false;
        Assets.SpawnAsset<PlainView>(address, _ => spawned++, false);
        Host.Step();
        Assert.Equal(1, spawned);
    }

    [Fact]
    public void PoolingATemplateWithoutAPoolableComponentIsRefused()
    {
        Logs.ExpectError("Only templates with a PoolableComponent can use pooling (" + PlainAddress + ")");
        int called = 0;
        // The missing component is noticed once the template is there, and the callback is then
        // left out instead of getting an unpooled copy.
        Assets.SpawnAsset<PlainView>(PlainAddress, _ => called++, true);
        Host.Step();
        Assert.Equal(0, called);
        Assert.Equal(1, Logs.Count(LogLevel.Error, "Only templates with a PoolableComponent"));
    }

    [Theory]
    [InlineData(false)] // plain first, then pooled
    [InlineData(true)]  // pooled first, then plain
    public void MixedPoolingGivesEveryInstanceBackTheWayItWasHandedOut(bool pooledFirst)
    {
        HookProbe plain = null!, pooled = null!;
        // Local functions let both orders of the theory share the same requests, which are still
        // made in one frame.
        void SpawnPlain() => Assets.SpawnAsset<HookProbe>(ProbeAddress, p => plain = p, false);
        void SpawnPooled() => Assets.SpawnAsset<HookProbe>(ProbeAddress, p => pooled = p, true);
        if (pooledFirst) { SpawnPooled(); SpawnPlain(); }
        else { SpawnPlain(); SpawnPooled(); }
        Host.Step();

        // Both copies go back through the same call, so the service itself has to remember which
        // of them came from the pool.
        Assets.DeSpawnAsset(plain);
        Assets.DeSpawnAsset(pooled);
        Host.Step();
        Assert.False(plain.SceneObject.IsAlive);          // a plain copy is destroyed
        Assert.True(pooled.SceneObject.IsAlive);          // a pooled one goes back to its pool, idle
        Assert.False(pooled.SceneObject.ActiveSelf);
        Assert.DoesNotContain(plain, Pooling.GetInstances(pooled));

        // The untyped give-back also returns a pooled instance to its pool instead of destroying it.
        HookProbe again = null!;
        Assets.SpawnAsset<HookProbe>(ProbeAddress, p => again = p, true);
        // The address is loaded, so the callback has already run, and the idle copy is reused
        // instead of a new one being built.
        Assert.Same(pooled, again);
        Assets.DeSpawnAsset(again.SceneObject);
        Host.Step();
        Assert.True(again.SceneObject.IsAlive);
        Assert.All(Pooling.GetInstances(pooled), i => Assert.True(i.IsAlive));

        // Disposing the address also destroys the pooled copy given back above and removes its
        // pool and template.
        Assets.DisposeAsset(ProbeAddress);
        Host.Step();
        Assert.False(pooled.SceneObject.IsAlive);
        Assert.Equal(0, Pooling.PoolCount);
        Assert.Equal(0, Store.TemplateCount);
    }

    [Fact]
    public void AssetsOutliveASceneChangeWhileTheirPoolsDoNot()
    {
        HookProbe? first = null;
        Assets.SpawnAsset<HookProbe>(ProbeAddress, p => first = p, true);
        Assets.SpawnAsset<HookProbe>(ProbeAddress, _ => { }, false);
        Host.Step();
        // One pooled and one plain copy: both kinds are counted.
        Assert.Equal(2, Assets.InstanceCount(ProbeAddress));

        ChangeScene();
        Assert.False(first!.SceneObject.IsAlive);
        Assert.Equal(0, Assets.InstanceCount(ProbeAddress)); // forgotten with the scene
        Assert.True(Assets.IsLoaded(ProbeAddress));

        HookProbe? next = null;
        Assets.SpawnAsset<HookProbe>(ProbeAddress, p => next = p, true); // answered at once: still loaded
        Assert.NotNull(next);
        // The old copy died with its scene, so the pool must build a new one and not hand out the
        // dead object.
        Assert.NotSame(first, next);
        Assets.DeSpawnAsset(first); // a stale instance: nothing happens
    }

    [Fact]
    public void DisposingAnAddressWhileItLoadsCancelsTheLoad()
    {
        int answered = 0;
        Assets.LoadAsset<HookProbe>(ProbeAddress, _ => answered++, true);
        // Disposed before any frame has run, so the request is still waiting; its callback is
        // dropped, not called with null.
        Assets.DisposeAsset(ProbeAddress);
        Host.RunFrames(2);
        Assert.Equal(0, answered);
        Assert.Equal(0, Store.TemplateCount);

        // Cancelling leaves the address usable. The callback adds 1 only for a real template, so
        // the final count of 1 proves that the load succeeded.
        Assets.LoadAsset<HookProbe>(ProbeAddress, t => answered += t is null ? 0 : 1, true);
        Host.Step();
        Assert.Equal(1, answered);
    }

    [Fact]
    public void DisposingTheServiceUnloadsEveryAddress()
    {
        HookProbe? a = null;
        SceneObject? b = null;
        Assets.SpawnAsset<HookProbe>(ProbeAddress, p => a = p, true);
        Assets.SpawnAsset(PlainAddress, o => b = o);
        Host.Step();
        // Covers a pooled and a plain copy at different addresses; the step afterwards lets the
        // destruction take effect before the checks.
        Assets.Dispose();
        Host.Step();
        Assert.False(a!.SceneObject.IsAlive);
        Assert.False(b!.IsAlive);
        Assert.Equal(0, Store.TemplateCount);
        Assert.Equal(0, Assets.HandleCount);
    }

    [Fact]
    public void TheTemplateServiceUnloadsOnlyWhatItLoaded()
    {
        // Works on top of the same asset service, so Assets can tell which addresses are still
        // loaded.
        var templates = new ObjectTemplateService(Assets);
        templates.Initialize();
        const string loaded = "loaded.template", spawnedOnly = "spawned.template";
        Store.Register(ObjectTemplateService.UiTemplateFolder + loaded, p => new SceneObject("L", p).AddComponent<HookProbe>().SceneObject);
        Store.Register(ObjectTemplateService.GameplayTemplateFolder + spawnedOnly, p => new SceneObject("S", p).AddComponent<HookProbe>().SceneObject);

        HookProbe? loadedTemplate = null, instance = null;
        // The ui flag picks the folder put before the name: true gives Templates/UI/, false gives
        // Templates/Gameplay/.
        templates.Load<HookProbe>(loaded, t => loadedTemplate = t, ui: true);
        templates.Spawn<HookProbe>(spawnedOnly, p => instance = p, ui: false);
        Host.Step();
        Assert.NotNull(loadedTemplate);
        // Only the address requested through Load is listed; the spawned one is loaded too but
        // does not count as the service's own.
        Assert.Equal(new[] { "Templates/UI/loaded.template" }, templates.LoadedAddresses);

        templates.DeSpawn(instance!);
        // The copy is switched off inside the call, with no frame in between.
        Assert.False(instance!.SceneObject.ActiveSelf);
        templates.UnloadAll();
        Assert.False(Assets.IsLoaded("Templates/UI/loaded.template"));
        // UnloadAll must spare this address: it was loaded by a spawn, and unloading it could pull
        // the template from under its other users.
        Assert.True(Assets.IsLoaded("Templates/Gameplay/spawned.template"));
        Assert.Empty(templates.LoadedAddresses);
    }
}
