using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Determinism;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Gameplay.Headless;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Assets;
using Stage.Core;
using Stage.Hosting;
using Stage.Rendering;

namespace Varnok.Bench;

/// <summary>
/// The frame's view work on the scripted 4-player stress match: the match scene with its world view over the
/// replayed match; every frame advances the match one tick (not timed), then times the world view's update of every
/// view, the skeletons' update and pose (the animation system's step), and the build of the world's draw list (no
/// GPU), and counts the bytes that allocates. Frames are timed from
/// the first tick with 200 live units (or the most crowded one) on; the table gives mean and max µs and bytes per frame.
/// </summary>
public static class FrameBench
{
    private const int Units = 200;
    private const int Frames = 600;
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine("bench", "results", "frame.md");
        Stage.Logging.Log.AddSink(new Stage.Logging.ConsoleLogSink { MinimumLevel = Stage.Logging.LogLevel.Error });
        using var host = new HeadlessHost();
        using var runner = ReplayHarness.StressRunner();
        var log = MatchLogs.Stress(runner, "stress", ReplayHarness.StressTicks, ReplayHarness.StressEvery);
        var replayer = new MoveLogReplayer();
        using var replay = runner.StartReplay(log.Setup, replayer);
        var previous = ServiceManager.Instance;
        replayer.DeliverAll(log.Moves);
        var world = BuildScene(host, runner, replay);

        // Into the match until the crowd stands, with the views following every tick.
        int tick = 0, best = 0, bestTick = 0;
        for (; tick < log.EndTick - Frames - WarmUpFrames; tick++)
        {
            replayer.RunTo(tick);
            host.Step(1f / 30f);
            int live = LiveUnits(replay);
            if (live > best) (best, bestTick) = (live, tick);
            if (live >= Units) break;
        }

        var drawList = new DrawList();
        var rendering = host.Engine.Rendering;
        var micros = new double[Frames];
        var updateMicros = new double[Frames];
        var skeletonMicros = new double[Frames];
        var animation = host.Engine.Animation;
        const float step = 1f / 30f;
        var bytes = new long[Frames];
        int views = 0, commands = 0, skeletons = 0, minUnits = int.MaxValue, maxUnits = 0;
        var clock = new Stopwatch();
        for (int frame = -WarmUpFrames; frame < Frames; frame++)
        {
            replayer.RunTo(++tick);
            host.Step(1f / 30f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.UpdateDisplays();
            double update = clock.Elapsed.TotalMilliseconds * 1000.0;
            animation.Update(step, step);
            double posed = clock.Elapsed.TotalMilliseconds * 1000.0;
            rendering.BuildWorld(drawList);
            clock.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame < 0) continue;
            micros[frame] = clock.Elapsed.TotalMilliseconds * 1000.0;
            updateMicros[frame] = update;
            skeletonMicros[frame] = posed - update;
            skeletons = Math.Max(skeletons, animation.SkeletonCount);
            bytes[frame] = allocated;
            views = Math.Max(views, world.Displays.Count);
            commands = Math.Max(commands, drawList.Count);
            int live = LiveUnits(replay);
            minUnits = Math.Min(minUnits, live);
            maxUnits = Math.Max(maxUnits, live);
        }

        var text = new StringBuilder();
        text.AppendLine("| frames | live units | views | skeletons | draw commands | mean µs | max µs | of which view update, mean µs | skeletons' update and pose, mean µs | bytes per frame | max bytes |");
        text.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1}–{2} | {3} | {4} | {5} | {6:F1} | {7:F1} | {8:F1} | {9:F1} | {10:F1} | {11} |",
            Frames, minUnits, maxUnits, views, skeletons, commands, micros.Average(), micros.Max(), updateMicros.Average(), skeletonMicros.Average(),
            bytes.Average(), bytes.Max()));
        text.AppendLine();
        text.AppendLine(string.Format(CultureInfo.InvariantCulture,
            "World view update, skeletons' update and pose, and world draw-list build per frame, on the scripted 4-player stress log from tick {0} ({1} live units at the most crowded tick before it); one core, no GPU.",
            tick - Frames - WarmUpFrames, best));
        ServiceManager.SetManager(previous);
        Console.Write(text.ToString());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, text.ToString());
        Console.WriteLine("Written to " + output);
        return 0;
    }

    /// <summary>The match scene's world over the replay, its views finding the services a match scene uses in a locator of their own.</summary>
    private static GameplayWorldDisplay BuildScene(HeadlessHost host, HeadlessMatchRunner runner, HeadlessReplay replay)
    {
        var locator = new BenchLocator();
        ServiceManager.SetManager(locator);
        var pooling = new PoolingService();
        var assets = new AssetLoadingService(pooling, AssetStore.For(host.Engine));
        var templates = new ObjectTemplateService(assets);
        var effects = new SceneObject("effects").AddComponent<EffectsService>();
        var sprites = new SpriteDisplayService();
        var floors = new FloorBasedSpriteDisplayService();
        locator.Add(runner.Config).Add<IGameplayService>(replay.Gameplay).Add<ISimulationService>(replay.Simulation)
            .Add(replay.Gameplay.Context.Settings).Add<ILoadingOverlayService>(new NoOverlay())
            .Add<IPoolingService>(pooling).Add<IAssetLoadingService>(assets).Add<IObjectTemplateService>(templates)
            .Add<IEffectsService>(effects).Add<ISpriteDisplayService>(sprites).Add<IFloorBasedSpriteDisplayService>(floors);
        pooling.Initialize();
        assets.Initialize();
        templates.Initialize();
        effects.Initialize();
        sprites.Initialize();
        floors.Initialize();
        // The hand's templates, which the match interface registers in the game; the preload asks for them too.
        HandTemplates.RegisterFigures(runner.Config, null);
        var world = GameplayScene.BuildWorld(out _);
        for (int i = 0; i < 10 && !world.AssetsLoaded; i++) host.Step(1f / 30f);
        if (!world.AssetsLoaded) throw new InvalidOperationException("The match scene's preload did not finish.");
        return world;
    }

    private sealed class BenchLocator : IServiceManager
    {
        private readonly Dictionary<Type, object> _services = new();

        public event Action? OnInitialized { add { } remove { } }

        public bool IsInitialized => true;

        public BenchLocator Add<T>(T service) where T : class
        {
            _services[typeof(T)] = service;
            return this;
        }

        public T Get<T>() where T : class =>
            _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new KeyNotFoundException(typeof(T).Name + " is not in the bench's locator");

        public void Dispose() { }

        public void DisposeImmediate() { }
    }

    private sealed class NoOverlay : ILoadingOverlayService
    {
        public bool IsInitialized => true;
        public void Initialize() { }
        public void ShowOverlay() { }
        public void HideOverlay() { }
        public void ShowTransitionFadeIn(Action? callback) => callback?.Invoke();
        public void ShowTransitionFadeOut(Action? callback) => callback?.Invoke();
        public void ShowDisconnect() { }
        public void HideDisconnect() { }
    }

    private static int LiveUnits(HeadlessReplay replay)
    {
        int live = 0;
        var units = replay.Gameplay.GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i].Health > 0f) live++;
        return live;
    }
}
