/*
 * Measures the cost of one engine step under a fixed particle and trail load. Setup builds the
 * scene on a headless host and then runs Frame 600 times itself, so measurement begins with
 * particles and trails already going. Frame moves the trails and steps the host, and _frame
 * carries on from the warm-up so their motion has no jump. Cleanup disposes the host after the
 * run.
 */
using System;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stage.Core;
using Stage.Effects;
using Stage.Hosting;
using Stage.Mathematics;
using Stage.Rendering;

namespace Varnok.Bench;

/// <summary>
/// One headless frame with 20 particle emitters (every shape, both spaces, bursts, lifetime curves, a few child
/// emitters) and 100 moving trails: their update, the draw list they fill and its sort. Warmed before measuring, so
/// the bytes column shows what a frame allocates once the buffers have grown.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private const int Emitters = 20;
    private const int Trails = 100;

    private HeadlessHost _host = null!;
    private TrailRenderer[] _trails = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // A fixed seed makes the random draws repeatable, so runs can be compared.
        _host.Engine.Effects.Random = new EffectRandom(11);
        for (int i = 0; i < Emitters; i++)
        {
            var ps = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
            ps.SortingLayerName = "GameplayParticles";
            // Lays the emitters on a grid of 5 columns and 4 rows: i = 7 sits at (0, -1).
            ps.Transform.LocalPosition = new Vector3((i % 5) - 2f, (i / 5) - 2f, 0f);
            ps.Duration = 1f;
            ps.RateOverTime = 60f;
            ps.StartLifetime = new FloatRange(0.4f, 1.2f);
            ps.StartSpeed = new FloatRange(0.5f, 2f);
            ps.StartSize = new FloatRange(0.05f, 0.2f);
            ps.StartRotation = new FloatRange(0f, 360f);
            ps.Gravity = new Vector2(0f, -1f);
            ps.SimulationSpace = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
            // The cycle of 4 lines up with the alternating spaces above: points and cones run in
            // world space, circles and arcs in local space.
            ps.Shape = (i % 4) switch { 0 => EmitterShape.Point, 1 => EmitterShape.Circle(0.3f), 2 => EmitterShape.Cone(30f, 0.1f), _ => EmitterShape.ArcOf(140f, 0.3f) };
            ps.ColorOverLifetime = new Gradient((0f, Color.White), (0.5f, Color.Yellow), (1f, Color.Clear));
            ps.SizeOverLifetime = Curve.Linear(1f, 0.3f);
            ps.Blend = i % 3 == 0 ? BlendMode.Additive : BlendMode.Alpha;
            ps.AddBurst(0f, 20);
            // True for i = 0, 5, 10 and 15, so 4 child emitters join the 20. Each is set to emit 2
            // particles when a parent particle dies.
            if (i % 5 == 0)
            {
                var sparks = new SceneObject("sparks" + i, ps.SceneObject).AddComponent<ParticleSystem>();
                sparks.SimulationSpace = ParticleSpace.World;
                sparks.StartLifetime = 0.3f;
                sparks.StartSize = 0.05f;
                ps.AddSubEmitter(sparks, SubEmitterTrigger.Death, 2);
            }
        }
        _trails = new TrailRenderer[Trails];
        for (int i = 0; i < Trails; i++)
        {
            var trail = new SceneObject("trail" + i).AddComponent<TrailRenderer>();
            trail.SortingLayerName = "GameplayProjectiles";
            trail.Time = 0.5f;
            trail.MinVertexDistance = 0.05f;
            trail.StartWidth = 0.08f;
            _trails[i] = trail;
        }
        // 600 steps of 1/60 s are 10 simulated seconds, over eight times the longest particle life
        // of 1.2 s, so births and deaths have long overlapped by then.
        for (int i = 0; i < 600; i++) Frame();
        Console.WriteLine($"// {_host.DrawList.Count} draw commands, {_host.DrawList.Vertices.Length} vertices a frame");
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (int i = 0; i < _trails.Length; i++)
        {
            // Each trail circles the origin at 0.05 radians a frame, with a phase offset of 0.37
            // between neighbours and one of ten radii from 1 to 2.8. A frame's move is thus about
            // 0.05 to 0.14 units, and beyond the innermost ring it exceeds MinVertexDistance.
            float a = _frame * 0.05f + i * 0.37f;
            float r = 1f + (i % 10) * 0.2f;
            _trails[i].Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }
        _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
