using System;
using System.IO;
using Brokmoor.Varnok;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Hosting;
using Relay;
using Relay.InMemory;
using Stage.Logging;
using Varnok.Testing;

namespace Varnok.Tests.Framework.App;

/// <summary>
/// Base of the framework tests: the hosted test (a data folder that survives <see cref="HostedTest.Relaunch"/>, a second
/// launch of the app), the game started on it, and a fixed current time.
/// </summary>
public abstract class FrameworkTest : HostedTest
{
    public const float Dt = 0.05f;

    protected FrameworkTest()
    {
        GameService.UtcNow = static () => new DateTime(2026, 3, 7, 14, 5, 9, DateTimeKind.Utc);
        // The game's relay is an in-memory one of this test: nothing goes on the network.
        Relay = new InMemoryRelayServer(RelayClock);
        OnlineSettings.ClientFactory = (_, settings) => Relay.CreateClient(settings);
    }

    /// <summary>The relay the game connects to at start-up; its clock moves with <see cref="RunUntil"/>'s frames.</summary>
    protected InMemoryRelayServer Relay { get; }

    protected ManualRelayClock RelayClock { get; } = new() { Seconds = 100 };

    protected static GameServiceManager Manager => GameServiceManager.Instance ?? throw new InvalidOperationException("No manager.");

    /// <summary>
    /// A returning player: stores the consent so start-up does not wait for the popup, and a level past the
    /// forced first lesson (level 2 of the shipped table) so start-up goes on to the main menu.
    /// </summary>
    protected void AcceptConsentBeforeLaunch()
    {
        Engine.Prefs.SetInt(ConsentService.CONSENT_ACCEPTED_KEY, 1);
        Engine.Prefs.SetInt(Brokmoor.Varnok.Progression.LevelService.CURRENT_LEVEL_KEY, 2);
        Engine.Prefs.Save();
    }

    /// <summary>Starts the game and runs the frame that loads the splash scene.</summary>
    protected void Launch()
    {
        VarnokGame.Start(Engine);
        Host.Step(Dt);
    }

    /// <summary>Runs frames of <see cref="Dt"/> until the condition holds; fails after <paramref name="seconds"/>.</summary>
    protected void RunUntil(Func<bool> condition, float seconds = 5f)
    {
        for (int frame = (int)(seconds / Dt) + 1; frame > 0 && !condition(); frame--)
        {
            RelayClock.Advance(Dt);
            Host.Step(Dt);
        }
        if (!condition()) throw new TimeoutException("Condition not reached.");
    }

    public override void Dispose()
    {
        GameService.UtcNow = static () => DateTime.UtcNow;
        OnlineSettings.Reset();
        TestServiceManager.Registrations = null;
        base.Dispose();
    }
}

/// <summary>A service manager whose registrations a test supplies.</summary>
public sealed class TestServiceManager : GameServiceManager
{
    public static Action<GameServiceManager>? Registrations;

    protected override void RegisterServices()
    {
        if (Registrations is null) base.RegisterServices();
        else Registrations(this);
    }
}
