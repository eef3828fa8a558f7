using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Assets;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;
using Varnok.Testing;

namespace Varnok.Tests.Framework.Pooling;

/// <summary>A pooled view that writes every hook into the fixture's journal as "id:hook".</summary>
public sealed class HookProbe : PoolableComponent
{
    public int Id;
    public List<string> Journal = new();
    public bool InitDone;

    public override void OnInstantiate() => Journal.Add(Id + ":instantiate");

    public override void OnSpawn()
    {
        InitDone = false;
        Journal.Add(Id + ":spawn" + (SceneObject.ActiveSelf ? "" : "(inactive)"));
    }

    public override void OnInit()
    {
        InitDone = true;
        Journal.Add(Id + ":init");
    }

    public override void OnDeSpawn() => Journal.Add(Id + ":despawn" + (SceneObject.ActiveSelf ? "" : "(inactive)"));
}

/// <summary>A component that is not poolable.</summary>
public sealed class PlainView : Component
{
}

/// <summary>
/// A headless engine with the two pool services wired by hand, a scene to change to, and addresses:
/// <see cref="ProbeAddress"/> (a <see cref="HookProbe"/>; the template has id 0, copies 1, 2, ... in build order)
/// and <see cref="PlainAddress"/> (no poolable component).
/// </summary>
public abstract class PoolFixture : HostedTest
{
    public const string ProbeAddress = "Templates/Gameplay/probe.template";
    public const string PlainAddress = "Templates/Gameplay/plain.template";

    protected PoolFixture()
    {
        Engine.Scenes.Register(0, "First", _ => { });
        Engine.Scenes.Register(1, "Second", _ => { });
        Engine.Scenes.LoadScene(0);
        Host.Step();
        Store = AssetStore.For(Engine);
        Store.Register(ProbeAddress, BuildProbe);
        Store.Register(PlainAddress, parent =>
        {
            Builds++;
            var o = new SceneObject("Plain", parent);
            o.AddComponent<PlainView>();
            return o;
        });
        Pooling = new PoolingService(Store);
        Pooling.Initialize();
        Assets = new AssetLoadingService(Pooling, Store);
        Assets.Initialize();
    }

    protected AssetStore Store { get; }
    protected PoolingService Pooling { get; }
    protected AssetLoadingService Assets { get; }
    protected List<string> Journal { get; } = new();

    /// <summary>Objects built by the factories so far (templates and copies).</summary>
    protected int Builds { get; private set; }

    private SceneObject BuildProbe(SceneObject parent)
    {
        var o = new SceneObject("Probe", parent);
        var probe = o.AddComponent<HookProbe>();
        probe.Id = Builds++;
        probe.Journal = Journal;
        return o;
    }

    /// <summary>A probe template made at once, without the asynchronous load.</summary>
    protected HookProbe MakeTemplate() => Store.CreateTemplate(BuildProbe, "probe").GetComponent<HookProbe>()!;

    protected void ChangeScene()
    {
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveScene!.Index == 0 ? 1 : 0);
        Host.Step();
    }

    public override void Dispose()
    {
        Assets.Dispose();
        Pooling.Dispose();
        base.Dispose();
    }
}
