/*
 * Checks how a service manager initializes, waits for, updates, looks up and disposes its
 * services. The constructor creates three recording services that write to one shared journal and
 * sets a static registration callback, so each test must set Ready flags before it creates the
 * manager. Tests then step the host's frames by hand and compare the journal, whose order shows
 * the order of calls.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Varnok.Tests.Framework.App;
using Xunit;

namespace Varnok.Tests.Contracts;

/// <summary>The manager's start-up mechanics with recording services in place of the game's.</summary>
public sealed class ManagerTests : FrameworkTest
{
    /// <summary>
    /// Shared by the three services, so entries from different services keep their relative order.
    /// </summary>
    private readonly List<string> _journal = new();
    private readonly RecordingService _a;
    private readonly RecordingService _b;
    private readonly RecordingService _c;

    public ManagerTests()
    {
        _a = new RecordingService("a", _journal);
        _b = new RecordingService("b", _journal);
        _c = new RecordingService("c", _journal);
        TestServiceManager.Registrations = m =>
        {
            m.Register<IFirstTestService>(new FirstRecording(_a));
            m.Register<ISecondTestService>(new SecondRecording(_b));
            m.Register<IThirdTestService>(new ThirdRecording(_c));
        };
    }

    /// <summary>
    /// The manager gets its services through TestServiceManager.Registrations, which must be set
    /// before this call.
    /// </summary>
    private SceneObject CreateManager() => VarnokGame.CreateServiceObject<TestServiceManager>(static _ => { });

    [Fact]
    public void WithAllServicesReadyStartUpCompletesInsideCreationBeforeAnyPerFrameCall()
    {
        bool firedInCreation = false;
        CreateManagerWith(() => firedInCreation = true);

        Assert.True(firedInCreation);
        Assert.True(ServiceManager.IsInitialized);
        Assert.Equal(new[] { "init:a", "init:b", "init:c" }, _journal);

        // Only a and b are expected to record an update; c takes part in start-up alone here.
        Host.Step(Dt);
        Assert.Equal(new[] { "init:a", "init:b", "init:c", "update:a", "update:b" }, _journal);
    }

    private void CreateManagerWith(Action onInitialized)
    {
        // Subscribing from inside the first Initialize, as a service of the list would.
        var inner = TestServiceManager.Registrations!;
        // The earlier callback is held in a local because reading the property inside the lambda
        // would return the lambda itself and recurse without end.
        TestServiceManager.Registrations = m =>
        {
            inner(m);
            m.OnInitialized += onInitialized;
        };
        CreateManager();
    }

    [Fact]
    public void StartUpWaitsForALateServiceAndCompletesTheFrameAfterItIsReady()
    {
        // One service that is not ready holds back the updates of all three. Once it is ready, one
        // frame completes start-up without updates, and the next frame brings the first ones.
        _b.Ready = false;
        CreateManager();
        Host.RunFrames(5, Dt);
        Assert.False(ServiceManager.IsInitialized);
        Assert.DoesNotContain(_journal, e => e.StartsWith("update:", StringComparison.Ordinal));

        _b.Ready = true;
        Host.Step(Dt);
        Assert.True(ServiceManager.IsInitialized);
        Assert.DoesNotContain(_journal, e => e.StartsWith("update:", StringComparison.Ordinal));

        Host.Step(Dt);
        // Index 3 skips the three init entries.
        Assert.Equal(new[] { "update:a", "update:b" }, _journal.GetRange(3, 2));
    }

    [Fact]
    public void OnInitializedFiresOnceAndKeepsCallbacksAddedWhileItFires()
    {
        // Keeps start-up open, so that the callbacks below are subscribed before the event fires.
        _a.Ready = false;
        CreateManager();
        var calls = new List<string>();
        ServiceManager.OnInitialized += () => calls.Add("first");
        ServiceManager.OnInitialized += () =>
        {
            calls.Add("second");
            ServiceManager.OnInitialized += () => calls.Add("added while firing");
        };
        Action removed = () => calls.Add("removed");
        ServiceManager.OnInitialized += removed;
        ServiceManager.OnInitialized -= removed;

        _a.Ready = true;
        // More frames than start-up needs, so a callback fired twice would show up in the list.
        Host.RunFrames(3, Dt);

        Assert.Equal(new[] { "first", "second", "added while firing" }, calls);
    }

    [Fact]
    public void AManagerDestroyedBeforeStartUpCompletesClearsTheInstancesAndDisposesNothing()
    {
        _a.Ready = false;
        var obj = CreateManager();
        Assert.NotNull(GameServiceManager.Instance);

        obj.Destroy();
        // Destroy is followed by a frame before the checks, whereas the test below uses
        // DestroyImmediate and checks at once.
        Host.Step(Dt);

        Assert.Null(GameServiceManager.Instance);
        Assert.Null(ServiceManager.Instance);
        Assert.False(ServiceManager.IsInitialized);
        Assert.DoesNotContain(_journal, e => e.StartsWith("dispose:", StringComparison.Ordinal));

        // A new manager can start afresh.
        _a.Ready = true;
        CreateManager();
        Assert.True(ServiceManager.IsInitialized);
    }

    [Fact]
    public void DestroyingAnInitializedManagerDisposesInRegistrationOrder()
    {
        var obj = CreateManager();
        obj.DestroyImmediate();

        // After three init entries come the disposals of a and then c; none is expected from b
        // between them.
        Assert.Equal(new[] { "dispose:a", "dispose:c" }, _journal.GetRange(3, 2));
        Assert.Null(GameServiceManager.Instance);
    }

    [Fact]
    public void LookupsFailClearly()
    {
        // Without a manager a lookup is an invalid operation; with one, an unregistered type is a
        // missing key.
        Assert.Throws<InvalidOperationException>(() => ServiceManager.Get<IFirstTestService>());
        Assert.False(ServiceManager.IsInitialized);

        CreateManager();
        Assert.Same(_a, ((FirstRecording)ServiceManager.Get<IFirstTestService>()).Inner);
        Assert.Throws<KeyNotFoundException>(() => ServiceManager.Get<IServiceManager>());
    }
}
