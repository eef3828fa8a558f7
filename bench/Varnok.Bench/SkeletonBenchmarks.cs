using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage.Animation;
using Stage.Core;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;

namespace Varnok.Bench;

/// <summary>
/// <see cref="Count"/> skeletons of the typical unit rig (ten bones, eight slots): two in three walking, the rest
/// idle, every fourth attacking on track 1, in team skins. <see cref="UpdateAndPose"/> advances and poses them as
/// the animation system does each frame; <see cref="Frame"/> runs a whole headless frame, which adds drawing them
/// into the draw list and sorting it. Both are per frame.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const float Dt = 1f / 60f;
    private static readonly string[] Skins = { "blue", "red", "yellow", "green" };

    private HeadlessHost _host = null!;
    private readonly List<SkeletonRenderer> _skeletons = new();

    [Params(200)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The game's layers are named when its assembly loads, and nothing here has loaded it yet.
        Brokmoor.Varnok.StageSetup.Initialize();
        _host = new HeadlessHost();
        var texture = new Texture("units", 256, 256);
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Rigs", "unit.json"));
        var data = RigReader.Read("Rigs/unit.json", json, name => new Sprite(name, texture, new RectF(0, 0, 8, 10), new Vector2(0.5f, 0.5f)));
        for (int i = 0; i < Count; i++)
        {
            var obj = new SceneObject("unit " + i);
            float angle = i * (MathF.Tau / Count);
            obj.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 1.4f, MathF.Sin(angle) * 1.4f, 0f);
            var r = obj.AddComponent<SkeletonRenderer>();
            r.SetData(data);
            r.SetSkin(Skins[i % Skins.Length]);
            r.SortingLayerName = nameof(Brokmoor.Varnok.Presentation.SortingLayer.GameplayUnits);
            r.SortingOrder = i;
            r.State!.SetAnimation(0, i % 3 == 2 ? "idle" : "walk", true);
            if (i % 4 == 0) r.State.SetAnimation(1, "attack", true);
            _skeletons.Add(r);
        }
        _host.RunFrames(60, Dt);
    }

    [Benchmark]
    public void UpdateAndPose()
    {
        for (int i = 0; i < _skeletons.Count; i++)
        {
            var r = _skeletons[i];
            r.State!.Update(Dt);
            r.State.Apply(r.Skeleton!);
            r.Skeleton!.UpdateWorldTransform();
        }
    }

    [Benchmark]
    public void Frame() => _host.Step(Dt);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
