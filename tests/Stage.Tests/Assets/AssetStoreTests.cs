/*
 * Checks how the asset store turns an address into a template, and a template into live copies.
 * The constructor registers one factory under "unit" that counts its runs in _built, so a test can
 * tell when building happens and how often. A test typically asks for a load, steps the host so
 * that the load can complete, then reads the handle's status, result and callbacks. Instantiate
 * makes copies from the template, and Release or DestroyTemplate ends it. Probe records its hooks,
 * which shows that a template stays dormant while a copy wakes.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Assets;
using Stage.Core;
using Stage.Logging;
using Xunit;

namespace Stage.Tests.Assets;

public sealed class AssetStoreTests : EngineTest
{
    /// <summary>
    /// The list belongs to the instance, so the calls of a template's probe and of a copy's probe
    /// can be checked apart.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
    }

    /// <summary>Requests a load from inside a frame hook, as game code does.</summary>
    private sealed class Requester : Component
    {
        public AssetHandle? Handle;
        public int RequestFrame;
        public int CompletedFrame;
        protected internal override void OnFrame()
        {
            // Without this guard each frame would start another load and move RequestFrame on, so
            // the two frame numbers would no longer belong to the same request.
            if (Handle is not null) return;
            RequestFrame = Engine.Current.Time.FrameCount;
            Handle = AssetStore.Current.LoadAsync("unit");
            // The frame count is read inside the callback, at the moment of completion, not when
            // the subscription is made.
            Handle.Completed += _ => CompletedFrame = Engine.Current.Time.FrameCount;
        }
    }

    /// <summary>
    /// Counts factory runs for templates and copies alike. xUnit makes a new instance of the class
    /// for each test, so it starts at zero.
    /// </summary>
    private int _built;

    private AssetStore Store => AssetStore.Current;

    public AssetStoreTests()
    {
        // The store runs this same factory for the template and again for each copy. It has to
        // build under the parent it is handed and return the root.
        Store.Register("unit", parent =>
        {
            _built++;
            var root = new SceneObject("Unit", parent);
            // A position other than zero lets the placement test tell a kept world pose from one
            // taken relative to the parent.
            root.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            root.AddComponent<Probe>();
            new SceneObject("Body", root);
            return root;
        });
    }

    [Fact]
    public void ALoadCompletesOnTheNextFrameWithAnInactiveTemplateOutsideTheScene()
    {
        var requester = new SceneObject("r").AddComponent<Requester>();
        Host.Step(); // the first frame runs the request
        var handle = requester.Handle!;
        Assert.True(handle.IsValid);
        // Asking builds nothing: by the end of the requesting frame the handle is valid but not
        // done, and the factory has not run.
        Assert.False(handle.IsDone);
        Assert.Null(handle.Result);
        Assert.Equal(0, _built);

        Host.Step();
        Assert.Equal(requester.RequestFrame + 1, requester.CompletedFrame);
        Assert.Equal(AssetLoadStatus.Succeeded, handle.Status);
        var template = handle.Result!;
        Assert.False(template.ActiveInHierarchy);
        Assert.True(template.Persistent);
        Assert.DoesNotContain(template, Engine.Scenes.ActiveScene!.RootObjects);
        Assert.Empty(template.GetComponent<Probe>()!.Calls); // template components get no hooks
        Assert.True(Store.IsTemplate(template));

        // A late subscriber hears at once.
        int late = 0;
        // The handle is already done, so the callback runs within the subscription itself and no
        // step is needed before the check.
        handle.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void AnUnknownAddressGivesAnInvalidHandleThatNeverCompletes()
    {
        // An unknown address still gives a handle to ask and subscribe to, not null or an
        // exception. Three frames are more than the single one a registered address needs.
        var handle = Store.LoadAsync("missing");
        int completed = 0;
        handle.Completed += _ => completed++;
        Host.RunFrames(3);
        Assert.False(handle.IsValid);
        Assert.False(handle.IsDone);
        Assert.Equal(AssetLoadStatus.Invalid, handle.Status);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void LoadsOfOneFrameCompleteInRequestOrderEachWithItsOwnTemplate()
    {
        var order = new List<string>();
        var a = Store.LoadAsync("unit");
        var b = Store.LoadAsync("unit");
        // Subscribing to b first rules out subscription order as the reason for "a" coming before
        // "b".
        b.Completed += _ => order.Add("b");
        a.Completed += _ => order.Add("a");
        Host.Step();
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.NotSame(a.Result, b.Result);
    }

    [Fact]
    public void CopiesAreRebuiltByTheFactoryAndPlacedWithOrWithoutTheWorldPose()
    {
        var handle = Store.LoadAsync("unit");
        Host.Step();
        var template = handle.Result!;
        template.Transform.LocalScale = new Vector3(5f); // not copied: copies are rebuilt
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);

        var atRoot = Store.Instantiate(template);
        var kept = Store.Instantiate(template, parent, worldPositionStays: true);
        var local = Store.Instantiate(template, parent, worldPositionStays: false);

        // One run for the template and one for each of the three copies: 1 + 3 = 4.
        Assert.Equal(4, _built);
        Assert.Contains(atRoot, Engine.Scenes.ActiveScene!.RootObjects);
        Assert.False(atRoot.Persistent);
        Assert.True(atRoot.ActiveInHierarchy);
        Assert.Equal(new[] { "Awake", "OnEnable" }, atRoot.GetComponent<Probe>()!.Calls);
        Assert.Equal(Vector3.One, atRoot.Transform.LocalScale);
        Assert.NotNull(atRoot.FindChild("Body"));
        // Keeping the world pose leaves the factory's (1, 2, 0) as the world position under a
        // parent at x = 10. Otherwise it counts as local, so x becomes 10 + 1 = 11.
        Assert.Equal(new Vector3(1f, 2f, 0f), kept.Transform.Position);
        Assert.Equal(new Vector3(11f, 2f, 0f), local.Transform.Position);
        Assert.Same(parent, local.Parent);
    }

    [Fact]
    public void TemplatesSurviveSceneChangesAndCopiesDoNot()
    {
        Engine.Scenes.Register(0, "A", _ => { });
        var handle = Store.LoadAsync("unit");
        Host.Step();
        var copy = Store.Instantiate(handle.Result!);
        Engine.Scenes.LoadScene(0);
        Host.Step();
        Assert.True(handle.Result!.IsAlive);
        Assert.False(copy.IsAlive);
        // The template is still usable as well as alive: a new copy can be made from it in the new
        // scene.
        Assert.True(Store.Instantiate(handle.Result!).IsAlive);
    }

    [Fact]
    public void ReleaseDestroysTheTemplateAndCancelsALoadInFlight()
    {
        var done = Store.LoadAsync("unit");
        Host.Step();
        var template = done.Result!;
        // Release acts at once, with no step before the checks, and a destroyed template is then
        // refused as a source for copies.
        done.Release();
        Assert.False(template.IsAlive);
        Assert.False(done.IsValid);
        Assert.Null(done.Result);
        Assert.Throws<ArgumentException>(() => Store.Instantiate(template));

        var cancelled = Store.LoadAsync("unit");
        int completed = 0;
        cancelled.Completed += _ => completed++;
        // Released before the frame in which it would have completed, so the callback must stay
        // silent. The final count of zero covers both loads.
        cancelled.Release();
        Host.RunFrames(2);
        Assert.Equal(0, completed);
        Assert.Equal(AssetLoadStatus.Released, cancelled.Status);
        Assert.Equal(0, Store.TemplateCount);
    }

    [Fact]
    public void AFailingFactoryFailsTheLoadAndLeavesNothingBehind()
    {
        Store.Register("throws", parent =>
        {
            // Leaves a child under the given parent before throwing, so there is something
            // half-made for the store to clear away.
            new SceneObject("half-built", parent);
            throw new InvalidOperationException("boom");
        });
        Store.Register("null", _ => null!);
        Logs.ExpectError("the factory of 'throws' failed");
        var thrown = Store.LoadAsync("throws");
        var empty = Store.LoadAsync("null");
        int completed = 0;
        thrown.Completed += _ => completed++;
        empty.Completed += _ => completed++;
        Host.Step();

        // A failed load still raises Completed, so whoever waits on it hears of the end and can
        // read Status and Error.
        Assert.Equal(2, completed);
        Assert.Equal(AssetLoadStatus.Failed, thrown.Status);
        Assert.True(thrown.IsDone && thrown.IsValid);
        Assert.Null(thrown.Result);
        Assert.Contains("boom", thrown.Error);
        Assert.Equal(AssetLoadStatus.Failed, empty.Status);
        Assert.Equal(0, Store.TemplateCount);
        // TemplateCount would not reveal a stray half-built object, so the children of the root
        // that holds templates are counted too.
        foreach (var root in Engine.PersistentRoots)
            if (root.Name == "[Asset templates]") Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void OnlyTemplatesCanBeCopied()
    {
        // Being alive is not enough to be copied; the object must have been made as a template.
        var plain = new SceneObject("plain");
        Assert.Throws<ArgumentException>(() => Store.Instantiate(plain));
        // CreateTemplate builds directly from a factory, with no address, no handle and no frame
        // to wait for.
        var made = Store.CreateTemplate(p => new SceneObject("made", p), "made");
        Assert.False(made.ActiveInHierarchy);
        Assert.Equal("made", Store.Instantiate(made).Name);
        Store.DestroyTemplate(made);
        Assert.False(made.IsAlive);
    }
}
