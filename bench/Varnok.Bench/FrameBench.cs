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
/// view and the rest of the engine's frame (tweens, skeletons, particles and trails, the world's draw list built and
/// sorted; no GPU), and counts the bytes that allocates. Besides the match's own impacts and trails, an effect of each
/// type in turn is played every fourth frame somewhere on the planet, so some fifteen effects are always playing. Frames
/// are timed from the first tick with 200 live units (or the most crowded one) on; the table gives mean and max µs and
/// bytes per frame.
/// </summary>
public static class FrameBench
{
    private const int Units = 200;
    private const int Frames = 600;
    private const int WarmUpFrames = 600;

    /// <summary>A frame allocating more than this grew a pool or a buffer to a new high (an effect's instance is tens of KB).</summary>
    private const long GrowthBytes = 4096;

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

        var micros = new double[Frames];
        var updateMicros = new double[Frames];
        var skeletonMicros = new double[Frames];
        var bytes = new long[Frames];
        int views = 0, commands = 0, skeletons = 0, minUnits = int.MaxValue, maxUnits = 0, minEffects = int.MaxValue, maxEffects = 0;
        var effects = ServiceManager.Get<IEffectsService>();
        var clock = new Stopwatch();
        // The world view updates when the bench says, so its share of the frame is timed apart.
        world.Enabled = false;
        for (int frame = -WarmUpFrames; frame < Frames; frame++)
        {
            replayer.RunTo(++tick);
            // Playing allocates its instance and callbacks, as a hit does in a match; the frames are what is measured.
            if ((frame & 3) == 0)
            {
                int n = (frame + WarmUpFrames) / 4;
                effects.PlayEffect((EffectType)(1 + n % 13), n * 47f % 360f, 0f);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.UpdateDisplays();
            double update = clock.Elapsed.TotalMilliseconds * 1000.0;
            host.Step(1f / 30f);
            clock.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame < 0) continue;
            micros[frame] = clock.Elapsed.TotalMilliseconds * 1000.0;
            updateMicros[frame] = update;
            skeletonMicros[frame] = host.Engine.Animation.LastUpdateTicks * 1_000_000.0 / Stopwatch.Frequency;
            bytes[frame] = allocated;
            views = Math.Max(views, world.Displays.Count);
            commands = Math.Max(commands, host.DrawList.Count);
            skeletons = Math.Max(skeletons, host.Engine.Animation.SkeletonCount);
            int live = LiveUnits(replay);
            minUnits = Math.Min(minUnits, live);
            maxUnits = Math.Max(maxUnits, live);
            int playing = host.Engine.Effects.ActiveParticleSystems;
            minEffects = Math.Min(minEffects, playing);
            maxEffects = Math.Max(maxEffects, playing);
        }

        var text = new StringBuilder();
        var sortedBytes = (long[])bytes.Clone();
        Array.Sort(sortedBytes);
        int growing = bytes.Count(b => b > GrowthBytes);
        text.AppendLine("| frames | live units | views | skeletons | emitters playing | draw commands | mean µs | max µs | of which view update, mean µs | of which skeletons' update and pose, mean µs | bytes per frame, mean | median | max | frames over 4 KB |");
        text.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1}–{2} | {3} | {4} | {5}–{6} | {7} | {8:F1} | {9:F1} | {10:F1} | {11:F1} | {12:F1} | {13} | {14} | {15} |",
            Frames, minUnits, maxUnits, views, skeletons, minEffects, maxEffects, commands, micros.Average(), micros.Max(), updateMicros.Average(),
            skeletonMicros.Average(), bytes.Average(), sortedBytes[Frames / 2], sortedBytes[^1], growing));
        text.AppendLine();
        text.AppendLine(string.Format(CultureInfo.InvariantCulture,
            "World view update plus the rest of the engine's frame (tweens, skeletons, particles and trails, the draw list built and sorted) per frame, on the scripted 4-player stress log from tick {0} ({1} live units at the most crowded tick before it), an effect played every fourth frame besides the match's own; one core, no GPU. Frames over 4 KB grew a pool or the draw list to a new high.",
            tick - Frames - WarmUpFrames, best));
        ServiceManager.SetManager(previous);
        Console.Write(text.ToString());
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, text.ToString());
        Console.WriteLine("Written to " + output);
        return 0;
    }

    /// <summary>The match scene's world over the replay, its views finding the services a match scene uses in a locator of their own.</summary>
    internal static GameplayWorldDisplay BuildScene(HeadlessHost host, HeadlessMatchRunner runner, HeadlessReplay replay)
    {
        var locator = new BenchLocator();
        ServiceManager.SetManager(locator);
        var pooling = new PoolingService();
        var assets = new AssetLoadingService(pooling, AssetStore.For(host.Engine));
        var templates = new ObjectTemplateService(assets);
        var serviceObject = new SceneObject("services");
        var effects = serviceObject.AddComponent<EffectsService>();
        effects.effectAssets = EffectLibrary.CreateAssets(AssetStore.For(host.Engine));
        var colours = serviceObject.AddComponent<Brokmoor.Varnok.Widgets.ColorServiceComponent>();
        var audio = GameSounds.CreateAudioManager();
        serviceObject.AddComponent(audio);
        var cameras = new CameraService();
        var sprites = new SpriteDisplayService();
        var floors = new FloorBasedSpriteDisplayService();
        locator.Add(runner.Config).Add<IGameplayService>(replay.Gameplay).Add<ISimulationService>(replay.Simulation)
            .Add(replay.Gameplay.Context.Settings).Add<ILoadingOverlayService>(new NoOverlay())
            .Add<IPoolingService>(pooling).Add<IAssetLoadingService>(assets).Add<IObjectTemplateService>(templates)
            .Add<IEffectsService>(effects).Add<ISpriteDisplayService>(sprites).Add<IFloorBasedSpriteDisplayService>(floors)
            .Add<IColorService>(colours).Add<IAudioManager>(audio).Add<ICameraService>(cameras);
        pooling.Initialize();
        assets.Initialize();
        templates.Initialize();
        effects.Initialize();
        audio.Initialize();
        cameras.Initialize();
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

    internal static int LiveUnits(HeadlessReplay replay)
    {
        int live = 0;
        var units = replay.Gameplay.GameplayWorld.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i].Health > 0f) live++;
        return live;
    }
}
