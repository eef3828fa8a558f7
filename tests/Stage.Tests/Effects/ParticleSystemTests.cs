/*
 * Pins particle emission, motion, emitter shapes, sub-emitters and the drawn quads to exact
 * numbers. The constructor gives the engine a random source that returns 0.5 on each draw, and a
 * test that needs other draws sets the system's own Random. Emitter builds a system that is
 * already playing a one-second cycle; the test adjusts it, emits directly or steps the host, and
 * then reads the particles, or the draw list for what the last frame drew. Expected values follow
 * from the step length, so changing Dt means working them out again.
 */
using System;
using System.Numerics;
using Stage.Core;
using Stage.Effects;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Effects;

public sealed class ParticleSystemTests : EngineTest
{
    // Binary fractions keep the clock exact: eight frames make one second.
    private const float Dt = 0.125f;

    public ParticleSystemTests() => Engine.Effects.Random = new FixedRandom(0.5f);

    /// <summary>
    /// With the default rate of 0, particles come only from bursts, Emit or a parent system, and a
    /// lifetime of 10 s outlasts the tests that don't set their own. The settings are applied after
    /// AddComponent has started the system and count from the next step.
    /// </summary>
    private static ParticleSystem Emitter(string name = "fx", SceneObject? parent = null, float rate = 0f, float lifetime = 10f)
    {
        var ps = new SceneObject(name, parent).AddComponent<ParticleSystem>();
        ps.RateOverTime = rate;
        ps.StartLifetime = lifetime;
        ps.Duration = 1f;
        return ps;
    }

    [Theory]
    //          rate  loop   lifetime frames count emitting
    [InlineData(8f, false, 10f, 4, 4, true)]     // half the cycle
    [InlineData(8f, false, 10f, 8, 8, false)]    // a one-second cycle ends emission
    [InlineData(8f, false, 10f, 16, 8, false)]   // and nothing comes after it
    [InlineData(8f, true, 10f, 16, 16, true)]    // a loop goes on
    [InlineData(8f, true, 0.5f, 16, 4, true)]    // ages 0 to 0.375 live; 0.5 has died
    [InlineData(12f, true, 10f, 2, 3, true)]     // 1.5 a frame: the fraction carries over
    public void RateLoopAndLifetimeGiveExactCounts(float rate, bool loop, float lifetime, int frames, int count, bool emitting)
    {
        // With a rate of 8 and a life of 0.5 s the loop settles at 8 × 0.5 = 4, one birth and one
        // death a frame. At 12 a second, two frames make 3; dropping the fraction each frame would
        // make 2.
        var ps = Emitter(rate: rate, lifetime: lifetime);
        ps.Loop = loop;
        Host.RunFrames(frames, Dt);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(emitting, ps.IsEmitting);
    }

    [Fact]
    public void BurstsFireAtTheirTimesInEveryCycle()
    {
        var ps = Emitter();
        ps.AddBurst(0f, 5);
        // Fires 3 at 0.5 and 3 again at 0.75, both within each pass of the emitter's cycle.
        ps.AddBurst(0.5f, 3, cycles: 2, interval: 0.25f);
        ps.AddBurst(1f, 1);        // at the very end of the cycle, before it starts again
        ps.AddBurst(2f, 100);      // past the cycle: never
        var counts = new int[10];
        for (int i = 0; i < counts.Length; i++)
        {
            Host.Step(Dt);
            counts[i] = ps.ParticleCount;
        }
        // Entry i is the state after (i + 1) / 8 seconds. The burst at 1 shows in entry 7 and the
        // new cycle's burst at 0 only in entry 8, so the two don't fall into one frame.
        Assert.Equal(new[] { 5, 5, 5, 8, 8, 11, 11, 12, 17, 17 }, counts);
    }

    [Fact]
    public void AFrameLongerThanTheCycleRunsEveryCycleItCovers()
    {
        var ps = Emitter();
        ps.Duration = 0.125f;
        ps.AddBurst(0f, 2);
        ps.RateOverTime = 16f;
        // 0.3 s stays below the engine's frame cap of a third of a second. The rate gives 16 × 0.3
        // = 4.8, of which 4 whole particles are born.
        Host.Step(0.3f);
        // Three cycles begin inside the frame (0, 0.125, 0.25); the rate runs over the whole 0.3 s.
        Assert.Equal(3 * 2 + 4, ps.ParticleCount);
        // Two full cycles are taken off the clock: 0.3 − 2 × 0.125.
        Assert.Equal(0.05f, ps.Time, 4);
    }

    [Fact]
    public void StopLetsParticlesLiveOutClearRemovesThemAndPlayStartsANewCycle()
    {
        // One particle is born each frame and lives for four, so after four frames the ages are 0,
        // 0.125, 0.25 and 0.375.
        var ps = Emitter(rate: 8f, lifetime: 0.5f);
        var child = Emitter("child", ps.SceneObject, rate: 8f, lifetime: 0.5f);
        Host.RunFrames(4, Dt);
        Assert.Equal(4, ps.ParticleCount);

        // Stop reaches the children by default and leaves living particles alone, so IsRunning
        // stays true until the last has died.
        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.False(child.IsEmitting);
        Host.Step(Dt);
        Assert.Equal(3, ps.ParticleCount);       // the oldest died, none was born
        Assert.True(ps.IsRunning());
        Host.RunFrames(3, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning());

        ps.Play();
        Assert.True(child.IsEmitting);
        Host.RunFrames(2, Dt);
        // A new cycle counts from zero; the time that passed before the stop is not added.
        Assert.Equal(0.25f, ps.Time);
        ps.Clear(withChildren: false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(2, child.ParticleCount);
        Assert.True(ps.IsEmitting);              // clearing leaves emission alone
        Host.Step(Dt);
        Assert.Equal(1, ps.ParticleCount);

        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount + child.ParticleCount);
        Assert.False(ps.IsRunning());
    }

    [Fact]
    public void EveryActivationStartsAfreshAsAPooledEffectExpects()
    {
        var ps = Emitter(rate: 8f);
        // The cycle ends after 8 of the 10 frames, and its 8 particles are still alive because
        // they last 10 s.
        ps.Loop = false;
        Host.RunFrames(10, Dt);
        Assert.False(ps.IsEmitting);
        ps.SceneObject.SetActive(false);
        Host.RunFrames(3, Dt);
        Assert.Equal(8, ps.ParticleCount);       // frozen while inactive
        // Reactivation drops the 8 frozen particles and starts a new cycle, so a reused effect
        // shows nothing of its last use.
        ps.SceneObject.SetActive(true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
        Host.Step(Dt);
        Assert.Equal(1, ps.ParticleCount);

        ps.PlayOnEnable = false;
        ps.SceneObject.SetActive(false);
        ps.SceneObject.SetActive(true);
        // Without PlayOnEnable the same toggle neither clears the living particle nor restarts the
        // system.
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void StartValuesComeFromTheRandomSourceAndMotionFollowsGravity()
    {
        // Each range is read a quarter of the way up: lifetime 1 + 0.25 × 2 = 1.5, speed 2 + 0.25
        // × 4 = 3, size 0.75, rotation 90.
        var random = new FixedRandom(0.25f);
        var ps = Emitter();
        ps.Random = random;
        ps.StartLifetime = new FloatRange(1f, 3f);
        ps.StartSpeed = new FloatRange(2f, 6f);
        ps.StartSize = new FloatRange(0.5f, 1.5f);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.AngularVelocity = 40f;                // a constant takes no draw
        ps.StartColor = Color.Red;
        // A cone of angle 0 aims straight up, so the whole speed lands in y; it still costs one
        // draw.
        ps.Shape = EmitterShape.Cone(0f);
        ps.Gravity = new Vector2(0f, -8f);
        ps.Emit(1);

        var p = ps.Particles[0];
        Assert.Equal(5, random.Draws);           // lifetime, speed, size, rotation, shape
        Assert.Equal(1.5f, p.Lifetime);
        Assert.Equal(0.75f, p.StartSize);
        Assert.Equal(90f, p.Rotation);
        Assert.Equal(Color.Red, p.StartColor);
        Near(new Vector2(0f, 3f), p.Velocity);

        Host.Step(Dt);
        p = ps.Particles[0];
        Near(new Vector2(0f, 2f), p.Velocity);   // 3 − 8 × 0.125
        // The velocity is updated before the position: 2 × 0.125 = 0.25, where the old speed of 3
        // would have given 0.375.
        Near(new Vector2(0f, 0.25f), p.Position);
        Assert.Equal(95f, p.Rotation);
        Assert.Equal(Dt, p.Age);
    }

    [Theory]
    // random 0.25 everywhere; speed 1, so the velocity is the direction
    [InlineData(EmitterShapeKind.Point, 0f, 0f, 0f, 0f, 0f, 1f)]              // a quarter turn: up
    [InlineData(EmitterShapeKind.Circle, 2f, 0f, 1f, 0f, 1f, 0f)]              // 90° − 90°: right; 2·√0.25 out
    [InlineData(EmitterShapeKind.Cone, 1f, 30f, -0.5f, 0f, -0.2588f, 0.9659f)] // left half of the base, tilted 15° left
    [InlineData(EmitterShapeKind.Arc, 2f, 90f, 0.7654f, 1.8478f, 0.3827f, 0.9239f)] // 67.5°, on the rim
    public void ShapesPlaceAndAimParticles(EmitterShapeKind kind, float radius, float angle, float px, float py, float dx, float dy)
    {
        // For the cone, a draw of 0.25 lies half way from the middle to the left edge: −0.5 on a
        // base of radius 1, and 15° of the 30° tilt. The arc is centred on up and spans 45° to
        // 135°, so a quarter of it gives 67.5°.
        var ps = Emitter();
        ps.Random = new FixedRandom(0.25f);
        ps.StartSpeed = 1f;
        ps.Shape = kind switch
        {
            EmitterShapeKind.Circle => EmitterShape.Circle(radius),
            EmitterShapeKind.Cone => EmitterShape.Cone(angle, radius),
            EmitterShapeKind.Arc => EmitterShape.ArcOf(angle, radius),
            _ => EmitterShape.Point,
        };
        ps.Emit(1);
        var p = ps.Particles[0];
        Near(new Vector2(px, py), p.Position);
        Near(new Vector2(dx, dy), p.Velocity);
    }

    [Fact]
    public void LocalParticlesMoveWithTheEmitterAndWorldParticlesStayBehind()
    {
        var local = Emitter("local");
        var world = Emitter("world");
        world.SimulationSpace = ParticleSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.StartSpeed = 0f;
            ps.Shape = EmitterShape.Point;
            ps.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            ps.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            ps.Emit(1);
            // Moving the emitter after the birth separates the two spaces: birth place x = 1,
            // present place x = 5.
            ps.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        }
        // A local particle is stored relative to its emitter, so the move does not show here, only
        // in what is drawn.
        Assert.Equal(Vector2.Zero, local.Particles[0].Position);
        var w = world.Particles[0];
        Near(new Vector2(1f, 0f), w.Position);
        Assert.Equal(2f, w.StartSize, 4);       // the emitter's scale, taken at birth
        Assert.Equal(90f, w.Rotation, 3);

        Host.Step(Dt);
        var centres = new Vector2[2];
        int n = 0;
        // Expects one command per emitter, the local one first; a third would overrun the array.
        foreach (var c in Host.DrawList.Commands) centres[n++] = Centre(c);
        Near(new Vector2(5f, 0f), centres[0]);  // drawn where the emitter now is
        Near(new Vector2(1f, 0f), centres[1]);
    }

    [Fact]
    public void ColourAndSizeFollowTheLifetimeCurvesAndTheCommandCarriesLayerAndBlend()
    {
        var ps = Emitter(lifetime: 1f);
        ps.StartSpeed = 0f;
        ps.StartSize = 2f;
        ps.StartColor = new Color(1f, 0.5f, 0f, 1f);
        ps.ColorOverLifetime = new Gradient(Color.White, Color.White.WithAlpha(0f));
        ps.SizeOverLifetime = Curve.Linear(1f, 0f);
        ps.SortingLayerName = "GameplayParticles";
        ps.SortingOrder = 3;
        ps.Blend = BlendMode.Additive;
        ps.Emit(1);
        Host.RunFrames(4, Dt);                   // half its life

        var c = Assert.Single(Host.DrawList.Commands.ToArray());
        Assert.Equal(SortingLayers.NameToId("GameplayParticles"), c.Layer);
        Assert.Equal(3, c.Order);
        Assert.Equal(BlendMode.Additive, c.Blend);
        Assert.Same(Engine.Effects.DefaultParticleSprite.Texture, c.Texture);
        var v = Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount);
        Assert.Equal(6, v.Length);
        // The start colour is multiplied by the gradient, whose alpha is 0.5 at half life.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), v[0].Color);
        Assert.Equal(1f, Vector2.Distance(v[0].Position, v[1].Position), 4);   // size 2 × 0.5

        Host.RunFrames(4, Dt);
        Assert.Equal(0, ps.ParticleCount);
        // An age of 1 s equals the lifetime, which counts as dead, and an empty system adds no
        // command.
        Assert.Equal(0, Host.DrawList.Count);
    }

    [Fact]
    public void LocalGravityDragStretchAndAColourRangeShapeTheMotionAndTheQuad()
    {
        // Turned a quarter to the left, as an effect standing at 90° on a round world: its own down is +x.
        var ps = Emitter(lifetime: 10f);
        ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        ps.SimulationSpace = ParticleSpace.World;
        ps.Random = new FixedRandom(0.5f);
        ps.Shape = EmitterShape.Cone(0f);
        ps.StartSpeed = 0f;
        ps.StartSize = 0.5f;
        ps.Gravity = new Vector2(0f, -8f);
        // Turns gravity with the emitter: (0, −8) rotated by 90° becomes (8, 0).
        ps.LocalGravity = true;
        ps.StartColor = Color.Black;
        ps.StartColorTo = Color.White;
        ps.Emit(1);
        // One draw of 0.5 blends black and white to an even grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), ps.Particles[0].StartColor);
        Host.Step(Dt);
        Near(new Vector2(1f, 0f), ps.Particles[0].Velocity);        // 8 × 0.125 towards the emitter's down

        // Drag takes e^(−drag·dt) of the speed each frame.
        ps.Gravity = Vector2.Zero;
        ps.Drag = 2f;
        Host.Step(Dt);
        // e^(−2 × 0.125) is about 0.78 of the former speed of 1.
        Near(new Vector2(MathF.Exp(-0.25f), 0f), ps.Particles[0].Velocity);

        // Stretched: the quad lies along the velocity, half a size wide and longer by speed × stretch.
        ps.Drag = 0f;
        // With gravity and drag both at zero the speed holds at about 0.78, so the length is 0.5 +
        // 0.78 × 0.5, about 0.89.
        ps.SpeedStretch = 0.5f;
        Host.Step(Dt);
        var c = Assert.Single(Host.DrawList.Commands.ToArray());
        var v = Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount);
        float speed = MathF.Exp(-0.25f);
        Assert.Equal(0.5f + speed * 0.5f, Vector2.Distance(v[2].Position, v[1].Position), 4);  // along x
        Assert.Equal(0.5f, Vector2.Distance(v[0].Position, v[1].Position), 4);                // across
        Assert.True(v[0].Position.X > v[5].Position.X, "the picture's top leads");
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Drag = -1f);
    }

    [Fact]
    public void ChildEmittersFireWhereParentParticlesAreBornAndDie()
    {
        var parent = Emitter(lifetime: 0.25f);
        parent.StartSpeed = 4f;
        parent.Shape = EmitterShape.Cone(0f);
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.AddBurst(0f, 2);
        var onDeath = Emitter("death", parent.SceneObject, rate: 10f);   // its own rate is ignored
        // In world space the positions read below are scene coordinates and include the parent's x
        // of 10.
        onDeath.SimulationSpace = ParticleSpace.World;
        onDeath.StartSpeed = 0f;
        var onBirth = Emitter("birth", parent.SceneObject);
        onBirth.StartSpeed = 0f;
        parent.AddSubEmitter(onDeath, SubEmitterTrigger.Death, 3);
        parent.AddSubEmitter(onBirth, SubEmitterTrigger.Birth, 1);
        Assert.True(onDeath.IsSubEmitter);

        Host.Step(Dt);
        Assert.Equal(2, parent.ParticleCount);
        Assert.Equal(2, onBirth.ParticleCount);
        // Its own rate of 10 would have produced one particle by now, 10 × 0.125 = 1.25, so zero
        // shows that the rate is off.
        Assert.Equal(0, onDeath.ParticleCount);
        Host.Step(Dt);
        Host.Step(Dt);                            // age 0.25: both die, 0.125 s up at 4 units a second
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(6, onDeath.ParticleCount);
        // The particles moved in the second step only, 4 × 0.125 = 0.5. The step in which they die
        // does not move them first, or y would be 1.
        foreach (var p in onDeath.Particles) Near(new Vector2(10f, 0.5f), p.Position);
        Assert.Throws<ArgumentException>(() => parent.AddSubEmitter(parent, SubEmitterTrigger.Birth, 1));
    }

    [Fact]
    public void EmissionStopsAtTheMaximumCount()
    {
        var ps = Emitter(rate: 80f);
        ps.MaxParticles = 20;
        ps.AddBurst(0f, 15);
        // The burst of 15 and the rate's 10 would make 25 in this frame; the surplus is not
        // emitted.
        Host.Step(Dt);
        Assert.Equal(20, ps.ParticleCount);
        Host.Step(Dt);
        Assert.Equal(20, ps.ParticleCount);
        ps.MaxParticles = 5;
        // Lowering the limit trims the living particles at once, with no step in between.
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        var ps = Emitter();
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.AddBurst(-1f, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.AddBurst(0f, 1, cycles: 3, interval: 0f));
        // NaN fails every ordinary comparison, so a plain "less than zero" check would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Duration = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.MaxParticles = -1);
        // Curve keys must come in rising order of time; here 1 precedes 0.
        Assert.Throws<ArgumentException>(() => new Curve((1f, 0f), (0f, 1f)));
    }

    /// <summary>The middle of a command's first quad.</summary>
    private Vector2 Centre(in DrawCommand c)
    {
        var v = Host.DrawList.Vertices;
        // Vertices 0 and 2 are opposite corners of the quad, so their midpoint is its centre
        // whatever the rotation.
        return (v[c.FirstVertex].Position + v[c.FirstVertex + 2].Position) * 0.5f;
    }

    /// <summary>
    /// Rotations by sine and cosine leave rounding errors, so vectors are compared by distance and
    /// not for equality.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
