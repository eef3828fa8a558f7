using System.Collections.Generic;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Assets;
using Stage.Core;
using Stage.Effects;
using Stage.Logging;
using Varnok.Testing;
using Xunit;

namespace Varnok.Tests.Presentation.Effects;

/// <summary>
/// The effects service over a list of small templates (an emitter under an effect controller) with the real pooling
/// and asset loading, without a match scene: what loads, what is counted, and what a play request returns.
/// </summary>
public sealed class EffectsServiceTests : HostedTest
{
    private const float Dt = 0.125f;
    private readonly TestLocator _services = new();
    private readonly PoolingService _pooling;

    public EffectsServiceTests()
    {
        var store = AssetStore.For(Engine);
        _pooling = new PoolingService(store);
        var assets = new AssetLoadingService(_pooling, store);
        _services.Add<IPoolingService>(_pooling).Add<IAssetLoadingService>(assets);
        ServiceManager.SetManager(_services);
        _pooling.Initialize();
        assets.Initialize();
        foreach (string name in new[] { "a", "b", "c" }) store.Register("fx/" + name, p => Tiny(p, name));
    }

    public override void Dispose()
    {
        ServiceManager.SetManager(null);
        base.Dispose();
    }

    /// <summary>An effect that shows for half a second: one emitter of one burst under its controller.</summary>
    private static SceneObject Tiny(SceneObject parent, string name)
    {
        var root = new SceneObject(name, parent);
        var controller = root.AddComponent<EffectController>();
        controller.autoDespawn = true;
        controller.despawnDelay = 0.5f;
        var ps = new SceneObject("burst", root).AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.AddBurst(0f, 3);
        ps.StartLifetime = 0.4f;
        return root;
    }

    private EffectsService Service(params (EffectType Type, string Address)[] list)
    {
        var service = new SceneObject("effects").AddComponent<EffectsService>();
        foreach (var (type, address) in list) service.effectAssets._data.Add(new EffectAssetElement { EffectType = type, address = address });
        service.Initialize();
        return service;
    }

    [Fact]
    public void BadElementsAreLeftOutSoLoadAllCountsOnlyTheLoadableOnesAndAFailedLoadStillReports()
    {
        Logs.ExpectError("Element 0 of the effect list has the type None");
        Logs.ExpectError("Element 2 of the effect list has the type 99");
        Logs.ExpectError("Element 4 of the effect list is a second Thunder");
        Logs.ExpectError("Load handle is not valid for address fx/missing");
        var service = Service((EffectType.None, "fx/a"), (EffectType.Thunder, "fx/a"), ((EffectType)99, "fx/b"), (EffectType.Fireball, "fx/b"),
            (EffectType.Thunder, "fx/c"), (EffectType.Heal, "fx/missing"));
        Assert.Equal(new[] { EffectType.Thunder, EffectType.Fireball, EffectType.Heal }, TypesOf(service.Loadable));

        int done = 0;
        service.LoadAll(() => done++);
        Assert.Equal(0, done);                 // the two templates build on the next frame
        Host.Step(Dt);
        Assert.Equal(1, done);
        Host.RunFrames(3, Dt);
        Assert.Equal(1, done);

        // Types outside the list play nothing, quietly; a listed one whose template never came says so and tries again.
        foreach (var type in new[] { EffectType.None, (EffectType)99, EffectType.MLRS })
        {
            var empty = service.PlayEffect(type, 0f, 0f);
            Assert.Null(empty.AssetElement);
            Assert.False(empty.IsActive);
        }
        Logs.ExpectError("Asset for effect:'Heal' is not loaded");
        var heal = service.PlayEffect(EffectType.Heal, 0f, 0f);
        Assert.NotNull(heal.AssetElement);
        Assert.Null(heal.ViewInstance);
        Assert.Equal(2, Logs.Count(LogLevel.Error, "Load handle is not valid for address fx/missing"));
    }

    [Fact]
    public void APlayBeforeTheTemplateHasLoadedShowsNothingAndLoadsItSoTheNextPlayShows()
    {
        var service = Service((EffectType.Thunder, "fx/a"));
        Logs.ExpectError("Asset for effect:'Thunder' is not loaded");
        var first = service.PlayEffect(EffectType.Thunder, 10f, 0f);
        Assert.Null(first.ViewInstance);
        Host.Step(Dt);
        Assert.True(first.AssetElement!.Loaded);
        Assert.Equal(1, Logs.Count(LogLevel.Error, "Asset for effect:'Thunder' is not loaded"));

        // All loaded: the callback comes before LoadAll returns.
        bool all = false;
        service.LoadAll(() => all = true);
        Assert.True(all);
        // Without a match scene there is nowhere to stand, so the effect goes straight back to its pool.
        var second = service.PlayEffect(EffectType.Thunder, 10f, 0f);
        Assert.NotNull(second.ViewInstance);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void AControllerReturnsItsEffectAfterItsDelayInGameTimeAndOnlyItsNewestHideCounts()
    {
        var service = Service((EffectType.Thunder, "fx/a"));
        service.LoadAll(null);
        Host.Step(Dt);
        var template = (EffectController)service.Loadable[0].Template!;
        var controller = _pooling.Spawn(template, null);
        Assert.True(controller.IsHiding);        // shown and hidden at once: back after 0.5 s

        Engine.Time.TimeScale = 0.5f;
        Host.RunFrames(7, Dt);                   // 0.4375 s of game time
        Assert.True(controller.SceneObject.ActiveSelf);
        Host.Step(Dt);
        Assert.False(controller.SceneObject.ActiveSelf);
        Engine.Time.TimeScale = 1f;

        // Handed out again, hidden again at once; a later hide restarts the delay.
        Assert.Same(controller, _pooling.Spawn(template, null));
        Host.RunFrames(2, Dt);
        controller.Hide();
        Host.RunFrames(3, Dt);                   // 0.375 s after the second hide, 0.625 s after the first
        Assert.True(controller.SceneObject.ActiveSelf);
        Host.Step(Dt);
        Assert.False(controller.SceneObject.ActiveSelf);

        // Stop gives it back through its controller; an empty instance is nothing to stop.
        var shown = _pooling.Spawn(template, null);
        service.Stop(new EffectInstance { ViewInstance = shown });
        Host.RunFrames(4, Dt);
        Assert.False(shown.SceneObject.ActiveSelf);
        service.Stop(new EffectInstance());
        service.Stop(null);
    }

    [Fact]
    public void ARescaleOnStartHappensOnceInAPooledEffectsLife()
    {
        var store = AssetStore.For(Engine);
        var template = store.CreateTemplate(p =>
        {
            var root = Tiny(p, "scaled");
            var c = root.GetComponent<EffectController>()!;
            c.rescaleOnStart = true;
            c.rescaleFactor = 2f;
            return root;
        }).GetComponent<EffectController>()!;
        var effect = _pooling.Spawn(template, null);
        var emitter = effect.SceneObject.GetComponentsInChildren<ParticleSystem>()[0];
        Assert.Equal(2f, emitter.Transform.LocalScale.X);
        Host.RunFrames(5, Dt);
        Assert.Same(effect, _pooling.Spawn(template, null));
        Assert.Equal(2f, emitter.Transform.LocalScale.X);
    }

    private static List<EffectType> TypesOf(IReadOnlyList<EffectAssetElement> elements)
    {
        var types = new List<EffectType>();
        foreach (var e in elements) types.Add(e.EffectType);
        return types;
    }
}
