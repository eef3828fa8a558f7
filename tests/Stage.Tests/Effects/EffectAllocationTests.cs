/*
 * Measures the managed memory that 20 particle systems, four of them with sub-emitters, and 100
 * trails allocate over 300 frames, and requires it to be zero. The local function Frame moves the
 * trails, reparents one, changes the state of one system and steps the host. The same function
 * runs 300 times beforehand, so that buffers have grown and first-call costs are paid before
 * counting begins.
 */
using System;
using System.Numerics;
using Stage.Core;
using Stage.Effects;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Effects;

public sealed class EffectAllocationTests : EngineTest
{
    [Fact]
    public void WarmedEmittersAndTrailsAllocateNothingPerFrame()
    {
        Engine.Effects.Random = new EffectRandom(7);
        var systems = new ParticleSystem[20];
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
            ps.Duration = 0.5f;
            ps.RateOverTime = 40f;
            ps.StartLifetime = new FloatRange(0.3f, 0.8f);
            ps.StartSize = new FloatRange(0.1f, 0.3f);
            ps.StartRotation = new FloatRange(0f, 360f);
            ps.Gravity = new Vector2(0f, -2f);
            ps.SimulationSpace = i % 2 == 0 ? ParticleSpace.World : ParticleSpace.Local;
            // Shape and space are tied through i: points and cones simulate in world space,
            // circles and arcs in local space.
            ps.Shape = (i % 4) switch { 0 => EmitterShape.Point, 1 => EmitterShape.Circle(0.5f), 2 => EmitterShape.Cone(30f, 0.2f), _ => EmitterShape.ArcOf(120f, 0.4f) };
            ps.ColorOverLifetime = new Gradient(Color.White, Color.Clear);
            ps.SizeOverLifetime = Curve.Linear(1f, 0.2f);
            ps.Blend = i % 3 == 0 ? BlendMode.Additive : BlendMode.Alpha;
            ps.AddBurst(0f, 10);
            if (i % 5 == 0)
            {
                var sparks = new SceneObject("sparks" + i, ps.SceneObject).AddComponent<ParticleSystem>();
                sparks.SimulationSpace = ParticleSpace.World;
                sparks.StartLifetime = 0.2f;
                ps.AddSubEmitter(sparks, SubEmitterTrigger.Death, 2);
            }
            systems[i] = ps;
        }
        var trails = new TrailRenderer[100];
        for (int i = 0; i < trails.Length; i++)
        {
            trails[i] = new SceneObject("trail" + i).AddComponent<TrailRenderer>();
            trails[i].Time = 0.4f;
            trails[i].MinVertexDistance = 0.05f;
        }

        void Frame(int f)
        {
            for (int i = 0; i < trails.Length; i++)
            {
                // A tenth of a radian on a circle of radius 3 is about 0.3 units a frame, well
                // over MinVertexDistance.
                float a = f * 0.1f + i;
                trails[i].Transform.LocalPosition = new Vector3(MathF.Cos(a) * 3f, MathF.Sin(a) * 3f, 0f);
            }
            // What a pool and an effect controller do to effects: hide, re-spawn, stop, clear; and a projectile
            // leaving its trail behind, and the trail's next projectile taking it.
            var trail = trails[f % trails.Length].SceneObject;
            var holder = systems[f % systems.Length].SceneObject;
            // A given trail comes round every 100 frames and alternates between attaching and
            // detaching, so the measured half contains both.
            if (trail.Parent is null) trail.SetParent(holder, worldPositionStays: false);
            else trail.SetParent(null);
            var ps = systems[f % systems.Length];
            // 20 is a multiple of 4, so a system meets the same action at each visit: system 6
            // gets Play at frames 6, 26 and so on.
            switch (f % 4)
            {
                case 0: ps.SceneObject.SetActive(false); ps.SceneObject.SetActive(true); break;
                case 1: ps.Stop(); break;
                case 2: ps.Play(); break;
                default: ps.Clear(); break;
            }
            Host.Step(1f / 60f);
        }

        for (int f = 0; f < 300; f++) Frame(f);
        // The counter covers the current thread only, which is the one that steps the host.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 300; f < 600; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty success: zero bytes would mean little if nothing had been drawn.
        Assert.True(Host.DrawList.Count > 100);
    }
}
