using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using Brokmoor.Varnok;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.AI;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Hosting;
using Stage.Logging;
using Stage.UI;

namespace Varnok.OnlinePeer;

/// <summary>
/// One copy of the game without a window, on the wall clock, as a player who searches an online duel from the menu
/// and lets a bot brain play its seat. It prints what happened, one line each: "gameplay" when the match is under way,
/// "move N" for its Nth move,
/// "disconnected" when the connection was lost, "caught-up MS TICKS" when it is back in the match after pressing the
/// notice's reconnect button (MS from the press to the end of the catch-up, TICKS replayed), and at the results
/// "end SECONDS WINNER HASH" (the match's seconds of intro and gameplay when it was decided, True or False, the records'
/// hash). With --dev it is a development build, whose desync test exchanges snapshots; SyncTestProbe says what it
/// prints about them and which faults it can be asked to make. A line "quit" on stdin stops it ("stopped TICK").
/// Exit codes: 0 after the results or a quit, 2 for a bad command line, 3 when the time limit ran out first, 1 for a
/// fault.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Varnok.OnlinePeer --relay URL --data-dir DIR [--town-damage X] [--unit-speed X] [--timeout SECONDS]"
        + " [--dev [--perturb-unit-health TICK] [--forge-snapshot]]";

    public static int Main(string[] args)
    {
        Uri? relay = null;
        string? dataDir = null;
        float townDamage = 1f;
        float unitSpeed = 1f;
        double timeout = 60;
        var sync = new SyncTestOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = true;
            switch (args[i])
            {
                case "--dev":
                    sync.Development = true;
                    continue;
                case "--forge-snapshot":
                    sync.Forge = true;
                    continue;
                case "--relay" when Uri.TryCreate(value, UriKind.Absolute, out var url):
                    relay = url;
                    break;
                case "--data-dir" when value is not null:
                    dataDir = value;
                    break;
                case "--town-damage" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && x > 0f:
                    townDamage = x;
                    break;
                case "--unit-speed" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0f:
                    unitSpeed = v;
                    break;
                case "--timeout" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && t > 0:
                    timeout = t;
                    break;
                case "--perturb-unit-health" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int tick) && tick > 0:
                    sync.PerturbFromTick = tick;
                    break;
                default:
                    ok = false;
                    break;
            }
            if (!ok)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            i++;
        }
        // The desync test's faults are made only in a development build, where the test runs at all.
        if (relay is null || dataDir is null || (!sync.Development && (sync.Forge || sync.PerturbFromTick > 0)))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Directory.CreateDirectory(dataDir);
        // Every line reaches the parent as it is written.
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        Console.SetOut(stdout);
        using var file = new FileLogSink(Path.Combine(dataDir, "peer.log"));
        Log.AddSink(file);
        try
        {
            OnlineSettings.RelayUrl = relay;
            using var host = new HeadlessHost(dataDir, sync.Development);
            // A returning player: consent given, past the forced first lesson, so start-up opens the menu.
            host.Engine.Prefs.SetInt(ConsentService.CONSENT_ACCEPTED_KEY, 1);
            host.Engine.Prefs.SetInt(LevelService.CURRENT_LEVEL_KEY, 2);
            host.Engine.Prefs.Save();
            return new Peer(host, townDamage, unitSpeed, sync).Run(TimeSpan.FromSeconds(timeout));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("peer failed: " + e);
            return 1;
        }
        finally
        {
            Log.RemoveSink(file);
        }
    }

    private sealed class Peer(HeadlessHost host, float townDamage, float unitSpeed, SyncTestOptions sync)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private bool _searched;
        private int _moves;
        private bool _announcedGameplay;
        private bool _disconnected;
        private long _reconnectPressedAt = -1;
        private int _noticeFrames;
        private PlayerAI? _autopilot;
        private VarnokPlayer? _piloted;
        private SyncTestProbe? _syncProbe;

        public int Run(TimeSpan limit)
        {
            var quit = new ManualResetEventSlim();
            var stdin = new Thread(() => WaitForQuit(quit)) { IsBackground = true, Name = "stdin" };
            stdin.Start();
            VarnokGame.Start(host.Engine);
            double last = _clock.Elapsed.TotalSeconds;
            while (_clock.Elapsed < limit)
            {
                if (quit.IsSet)
                {
                    Console.Out.WriteLine("stopped " + SimulationService.CurrentTick.ToString(CultureInfo.InvariantCulture));
                    return 0;
                }
                double now = _clock.Elapsed.TotalSeconds;
                host.Step((float)(now - last));
                last = now;
                if (ServiceManager.IsInitialized && Act() is { } exit) return exit;
                Thread.Sleep(5);
            }
            Console.Error.WriteLine("time limit: the match did not end within " + limit.TotalSeconds + " s");
            return 3;
        }

        /// <summary>A line "quit" on stdin stops the copy between two frames (its log complete); the end of stdin does not.</summary>
        private static void WaitForQuit(ManualResetEventSlim quit)
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line.Trim() != "quit") continue;
                quit.Set();
                return;
            }
        }

        /// <summary>What the player does this frame; an exit code once the results are shown.</summary>
        private int? Act()
        {
            var engine = host.Engine;
            var gameplay = (GameplayService)ServiceManager.Get<IGameplayService>();
            var simulation = (SimulationService)ServiceManager.Get<ISimulationService>();
            var overlay = (LoadingOverlayService)ServiceManager.Get<ILoadingOverlayService>();
            var connection = ((PhotonNetworkingService)ServiceManager.Get<IMultiplayerService>()).Connection;

            if (!_searched)
            {
                if (engine.Scenes.ActiveScene?.Index != (int)SceneType.MainMenu || engine.Scenes.IsLoading || !connection.Client.IsConnectedAndReady)
                    return null;
                // The same tuning on both copies, so that a match lasts seconds rather than minutes.
                var settings = ServiceManager.Get<IGameplaySettingsService>();
                settings.TownsDamageReceiveMultiplier = townDamage;
                settings.UnitsMoveSpeedMultiplier = unitSpeed;
                OnlineDuel.Start();
                _searched = true;
                simulation.OnResimulationComplete += OnCaughtUp;
                simulation.MoveSent += _ => Console.Out.WriteLine("move " + (++_moves).ToString(CultureInfo.InvariantCulture));
                if (engine.App.IsDevelopmentBuild) _syncProbe = new SyncTestProbe(sync, simulation, gameplay);
                return null;
            }

            _syncProbe?.Update();
            if (overlay.DisconnectObject.ActiveSelf)
            {
                if (!_disconnected)
                {
                    _disconnected = true;
                    _noticeFrames = 0;
                    Console.Out.WriteLine("disconnected");
                }
                // The player reads the notice for a moment, then presses its button (again, while nothing happens).
                if (++_noticeFrames % 150 == 0 && connection.Client.State == Relay.RelayClientState.Disconnected)
                {
                    if (_reconnectPressedAt < 0) _reconnectPressedAt = _clock.ElapsedTicks;
                    overlay.ReconnectButtonObject.GetComponent<Button>()!.Click();
                }
                return null;
            }

            if (gameplay.CurrentState == GameState.Results)
            {
                var local = gameplay.LocalPlayer!;
                ulong hash = MatchState.Capture(gameplay).RecordsHash;
                Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "end {0:F3} {1} {2}", gameplay.GameplayDuration,
                    local.IsWinner, MatchStateHash.Text(hash)));
                Console.Out.Flush();
                return 0;
            }

            if (gameplay.CurrentState != GameState.Gameplay || !simulation.Playing || simulation.Resimulating) return null;
            if (!_announcedGameplay)
            {
                _announcedGameplay = true;
                Console.Out.WriteLine("gameplay");
            }
            var player = gameplay.LocalPlayer;
            if (player is null || !player.IsActive) return null;
            if (!ReferenceEquals(player, _piloted))
            {
                _piloted = player;
                _autopilot = new PlayerAI(player, AutopilotProfile());
            }
            _autopilot!.HandleAI();
            return null;
        }

        private void OnCaughtUp()
        {
            if (_reconnectPressedAt < 0) return;
            double ms = (_clock.ElapsedTicks - _reconnectPressedAt) * 1000.0 / Stopwatch.Frequency;
            _reconnectPressedAt = -1;
            _disconnected = false;
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "caught-up {0:F1} {1}", ms, SimulationService.CurrentTick));
        }

        private static AiConfig AutopilotProfile() =>
            ScenarioContent.FindAiConfig(ScenarioContent.LoadAiConfigs(), "Normal") ?? new AiConfig();
    }
}
