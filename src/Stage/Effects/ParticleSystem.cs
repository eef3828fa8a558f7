using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Effects;

/// <summary>
/// An emitter and its particles, drawn as one batch of quads on its sorting layer.
/// <para>
/// Timing: while emitting, the emitter's clock runs from 0 to <see cref="Duration"/>, then starts again when
/// <see cref="Loop"/> is set, else emission ends. Over the clock it emits <see cref="RateOverTime"/> particles a
/// second and each burst at its time. Each frame (after the tweens) live particles age and move first, those past
/// their lifetime die, then the frame's new particles are born at age 0.
/// </para>
/// <para>
/// <see cref="Stop"/> ends emission and, by default, lets the particles live out; <see cref="Clear"/> removes the
/// particles and leaves emission alone; <see cref="Play"/> starts a new cycle unless already emitting. The three
/// reach the emitters on child objects too unless told otherwise. With <see cref="PlayOnEnable"/> (the default)
/// every activation starts afresh, as a pooled effect expects.
/// </para>
/// Buffers grow with the particle count up to <see cref="MaxParticles"/> and are then reused: a warmed emitter
/// allocates nothing per frame.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const int MaxSubEmitterDepth = 4;
    private const int MaxCyclesPerFrame = 64;
    private static int _subEmitDepth;

    private Particle[] _particles = new Particle[16];
    private Vertex[] _vertices = new Vertex[16 * 6];
    private int _count;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private float _time;
    private float _rateCarry;
    private bool _emitting;
    private bool _isSubEmitter;
    private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();
    private int[] _burstsFired = Array.Empty<int>();
    private int _burstCount;
    private SubEmitter[] _subEmitters = Array.Empty<SubEmitter>();
    private int _subEmitterCount;
    private float _drag;
    private float _speedStretch;

    /// <summary>Seconds of one emission cycle; at least a millisecond.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Math.Max(0.001f, value) : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public bool Loop { get; set; } = true;

    /// <summary>Clear and play at every activation.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds a new particle lives; particles drawn 0 or less are not emitted.</summary>
    public FloatRange StartLifetime { get; set; } = 5f;

    /// <summary>World units a second along the shape's direction.</summary>
    public FloatRange StartSpeed { get; set; } = 5f;

    /// <summary>The width of a new particle in its space's units (its height follows the sprite's aspect).</summary>
    public FloatRange StartSize { get; set; } = 1f;

    /// <summary>Degrees, counter-clockwise.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees a second, counter-clockwise.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle starts with a colour drawn between <see cref="StartColor"/> and this one.</summary>
    public Color? StartColorTo { get; set; }

    /// <summary>
    /// Acceleration in units a second squared: along the world's axes in either space, or along the emitter's own
    /// axes and in its units with <see cref="LocalGravity"/>.
    /// </summary>
    public Vector2 Gravity { get; set; }

    /// <summary>
    /// Gravity along the emitter's axes: an effect standing on a round world, turned to face out, drops its debris
    /// towards the ground under it rather than down the screen.
    /// </summary>
    public bool LocalGravity { get; set; }

    /// <summary>The fraction of its speed a particle loses each second, exponentially (0 keeps it).</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>
    /// When above 0, each particle is drawn along its velocity (the picture's top leading), lengthened by its speed
    /// times this many seconds: sparks and falling arrows as streaks. 0 draws it at its own rotation.
    /// </summary>
    public float SpeedStretch
    {
        get => _speedStretch;
        set => _speedStretch = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public ParticleSpace SimulationSpace { get; set; }

    /// <summary>Particles alive at once; emission beyond this is dropped. Shrinking removes the newest.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            _maxParticles = value;
            if (_count > value) _count = value;
        }
    }

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public EmitterShape Shape { get; set; } = EmitterShape.Cone(25f);

    /// <summary>Multiplies the start colour over each particle's life (0 to 1); none keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life (0 to 1); none keeps it.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>The picture of every particle; none draws the engine's soft round dot.</summary>
    public Sprite? Sprite { get; set; }

    public BlendMode Blend { get; set; }

    /// <summary>The random source; none uses the engine's effect generator.</summary>
    public IEffectRandom? Random { get; set; }

    /// <summary>True while the emitter's clock runs and it emits.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    /// <summary>The live particles, oldest first, in the simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Emits only when a parent's particle is born or dies, never on its own clock.</summary>
    public bool IsSubEmitter => _isSubEmitter;

    public int BurstCount => _burstCount;

    public ParticleBurst GetBurst(int index) =>
        (uint)index < (uint)_burstCount ? _bursts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void AddBurst(ParticleBurst burst)
    {
        if (!float.IsFinite(burst.Time) || burst.Time < 0f) throw new ArgumentOutOfRangeException(nameof(burst), "A burst's time must be 0 or more.");
        if (burst.Count < 0 || burst.Cycles < 1) throw new ArgumentOutOfRangeException(nameof(burst), "A burst needs a count of 0 or more and at least one cycle.");
        if (burst.Cycles > 1 && !(burst.Interval > 0f)) throw new ArgumentOutOfRangeException(nameof(burst), "A repeating burst needs a positive interval.");
        if (_burstCount == _bursts.Length)
        {
            Array.Resize(ref _bursts, Math.Max(2, _burstCount * 2));
            Array.Resize(ref _burstsFired, _bursts.Length);
        }
        _bursts[_burstCount] = burst;
        _burstsFired[_burstCount] = 0;
        _burstCount++;
    }

    public void AddBurst(float time, int count, int cycles = 1, float interval = 0f) => AddBurst(new ParticleBurst(time, count, cycles, interval));

    public void ClearBursts() => _burstCount = 0;

    /// <summary>
    /// Makes <paramref name="child"/> emit <paramref name="count"/> particles where each of this emitter's particles
    /// is born or dies. The child then emits only so.
    /// </summary>
    public void AddSubEmitter(ParticleSystem child, SubEmitterTrigger trigger, int count)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this)) throw new ArgumentException("An emitter cannot be its own sub-emitter.", nameof(child));
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (_subEmitterCount == _subEmitters.Length) Array.Resize(ref _subEmitters, Math.Max(2, _subEmitterCount * 2));
        _subEmitters[_subEmitterCount++] = new SubEmitter(child, trigger, count);
        child._isSubEmitter = true;
    }

    /// <summary>Starts a new cycle from time 0 unless already emitting; live particles stay.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_emitting) Restart();
        if (withChildren) ForChildren(Transform, Operation.Play, default);
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForChildren(Transform, Operation.Stop, behavior);
    }

    /// <summary>Removes every particle; emission goes on as it was.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(Transform, Operation.Clear, default);
    }

    /// <summary>Emits <paramref name="count"/> particles now, from the shape, whether or not the emitter is playing.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var world = Transform.WorldMatrix;
        var random = RandomSource;
        for (int i = 0; i < count && _count < _maxParticles; i++) EmitOne(random, world, false, default);
    }

    /// <summary>True while emitting or while any particle lives, here or (by default) on a child emitter.</summary>
    public bool IsRunning(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    private IEffectRandom RandomSource => Random ?? SceneObject.Engine.Effects.Random;

    private void Restart()
    {
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        Array.Clear(_burstsFired, 0, _burstCount);
    }

    /// <summary>One frame: age, move and retire the particles, then emit along the clock.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var world = Transform.WorldMatrix;
        var random = RandomSource;
        var gravity = Gravity;
        if (gravity != Vector2.Zero)
        {
            if (LocalGravity && SimulationSpace == ParticleSpace.World) gravity = Vector2.TransformNormal(gravity, world);
            else if (!LocalGravity && SimulationSpace == ParticleSpace.Local)
                gravity = Matrix4x4.Invert(world, out var inverse) ? Vector2.TransformNormal(gravity, inverse) : Vector2.Zero;
        }
        var dv = gravity * dt;
        float keep = _drag > 0f ? MathF.Exp(-_drag * dt) : 1f;

        // Stable compaction keeps the particles oldest first, so newer ones keep drawing on top.
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                if (_subEmitterCount > 0) Trigger(SubEmitterTrigger.Death, WorldPosition(p.Position, world));
                continue;
            }
            p.Velocity = (p.Velocity + dv) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;

        if (_emitting) AdvanceClock(dt, random, world);
    }

    private void AdvanceClock(float dt, IEffectRandom random, in Matrix4x4 world)
    {
        float remaining = dt;
        int cycles = 0;
        while (remaining > 0f && _emitting)
        {
            float end = Math.Min(_time + remaining, _duration);
            float step = end - _time;
            if (!_isSubEmitter)
            {
                EmitByRate(step, random, world);
                EmitBursts(end, random, world);
            }
            remaining -= step;
            _time = end;
            if (_time < _duration) break;
            if (!Loop)
            {
                _emitting = false;
                break;
            }
            _time = 0f;
            Array.Clear(_burstsFired, 0, _burstCount);
            if (++cycles >= MaxCyclesPerFrame) break;
        }
    }

    private void EmitByRate(float step, IEffectRandom random, in Matrix4x4 world)
    {
        if (!(RateOverTime > 0f)) return;
        _rateCarry += RateOverTime * step;
        int n = (int)_rateCarry;
        _rateCarry -= n;
        for (int i = 0; i < n && _count < _maxParticles; i++) EmitOne(random, world, false, default);
    }

    private void EmitBursts(float until, IEffectRandom random, in Matrix4x4 world)
    {
        for (int b = 0; b < _burstCount; b++)
        {
            ref readonly var burst = ref _bursts[b];
            while (_burstsFired[b] < burst.Cycles && burst.FireTime(_burstsFired[b]) <= until)
            {
                _burstsFired[b]++;
                for (int i = 0; i < burst.Count && _count < _maxParticles; i++) EmitOne(random, world, false, default);
            }
        }
    }

    /// <summary>A sub-emitter's particles at a world position, the shape placed there.</summary>
    private void EmitAt(Vector2 worldOrigin, int count)
    {
        if (!IsActiveAndEnabled) return;
        var world = Transform.WorldMatrix;
        var random = RandomSource;
        for (int i = 0; i < count && _count < _maxParticles; i++) EmitOne(random, world, true, worldOrigin);
    }

    private void EmitOne(IEffectRandom random, in Matrix4x4 world, bool atOrigin, Vector2 worldOrigin)
    {
        float lifetime = StartLifetime.Pick(random);
        float speed = StartSpeed.Pick(random);
        float size = StartSize.Pick(random);
        float rotation = StartRotation.Pick(random);
        float spin = AngularVelocity.Pick(random);
        var color = StartColorTo is { } to ? Color.Lerp(StartColor, to, random.NextFloat()) : StartColor;
        Shape.Sample(random, out var position, out var direction);
        if (!(lifetime > 0f)) return;
        var velocity = direction * speed;

        if (SimulationSpace == ParticleSpace.World)
        {
            position = atOrigin ? worldOrigin + Vector2.TransformNormal(position, world) : Vector2.Transform(position, world);
            velocity = Vector2.TransformNormal(velocity, world);
            size *= UniformScale(world);
            rotation += MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
        }
        else if (atOrigin && Matrix4x4.Invert(world, out var inverse))
        {
            position += Vector2.Transform(worldOrigin, inverse);
        }

        EnsureCapacity(_count + 1);
        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Rotation = rotation;
        p.AngularVelocity = spin;
        p.StartSize = size;
        p.StartColor = color;
        p.Age = 0f;
        p.Lifetime = lifetime;

        if (_subEmitterCount > 0) Trigger(SubEmitterTrigger.Birth, WorldPosition(position, world));
    }

    private void Trigger(SubEmitterTrigger trigger, Vector2 worldPosition)
    {
        // A chain of emitters that feed each other ends here rather than recursing for ever.
        if (_subEmitDepth >= MaxSubEmitterDepth) return;
        _subEmitDepth++;
        try
        {
            for (int i = 0; i < _subEmitterCount; i++)
            {
                ref readonly var s = ref _subEmitters[i];
                if (s.Trigger == trigger && s.Child.IsAlive) s.Child.EmitAt(worldPosition, s.Count);
            }
        }
        finally
        {
            _subEmitDepth--;
        }
    }

    private Vector2 WorldPosition(Vector2 simulated, in Matrix4x4 world) =>
        SimulationSpace == ParticleSpace.World ? simulated : Vector2.Transform(simulated, world);

    private static float UniformScale(in Matrix4x4 m) =>
        0.5f * (new Vector2(m.M11, m.M12).Length() + new Vector2(m.M21, m.M22).Length());

    private void EnsureCapacity(int count)
    {
        if (count <= _particles.Length) return;
        int size = Math.Min(Math.Max(count, _particles.Length * 2), Math.Max(count, _maxParticles));
        Array.Resize(ref _particles, size);
    }

    protected internal override void Render(DrawList list)
    {
        if (_count == 0) return;
        var sprite = Sprite ?? SceneObject.Engine.Effects.DefaultParticleSprite;
        if (_vertices.Length < _count * 6) Array.Resize(ref _vertices, _particles.Length * 6);
        var uv = sprite.Uv;
        var uv0 = new Vector2(uv.X, uv.Y);
        var uv1 = new Vector2(uv.XMax, uv.Y);
        var uv2 = new Vector2(uv.XMax, uv.YMax);
        var uv3 = new Vector2(uv.X, uv.YMax);
        float aspect = sprite.Rect.Height / sprite.Rect.Width;
        bool local = SimulationSpace == ParticleSpace.Local;
        var world = Transform.WorldMatrix;
        var colors = ColorOverLifetime;
        var sizes = SizeOverLifetime;
        float stretch = _speedStretch;

        int v = 0;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.NormalizedAge;
            float size = sizes is null ? p.StartSize : p.StartSize * sizes.Evaluate(t);
            var color = colors is null ? p.StartColor : p.StartColor * colors.Evaluate(t);
            if (!(size > 0f) || !(color.A > 0f)) continue;
            float half = size * 0.5f;
            Vector2 ax, ay;
            float speed = stretch > 0f ? p.Velocity.Length() : 0f;
            if (speed > 1e-6f)
            {
                // Along the velocity: the picture's up leads, its length grows with the speed.
                var along = p.Velocity / speed;
                ay = along * (half * aspect + 0.5f * speed * stretch);
                ax = new Vector2(along.Y, -along.X) * half;
            }
            else
            {
                float rad = p.Rotation * (MathF.PI / 180f);
                float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                ax = new Vector2(cos * half, sin * half);
                ay = new Vector2(-sin * half * aspect, cos * half * aspect);
            }
            var p0 = p.Position - ax + ay;
            var p1 = p.Position + ax + ay;
            var p2 = p.Position + ax - ay;
            var p3 = p.Position - ax - ay;
            if (local)
            {
                p0 = Vector2.Transform(p0, world);
                p1 = Vector2.Transform(p1, world);
                p2 = Vector2.Transform(p2, world);
                p3 = Vector2.Transform(p3, world);
            }
            _vertices[v++] = new Vertex(p0, uv0, color);
            _vertices[v++] = new Vertex(p1, uv1, color);
            _vertices[v++] = new Vertex(p2, uv2, color);
            _vertices[v++] = new Vertex(p0, uv0, color);
            _vertices[v++] = new Vertex(p2, uv2, color);
            _vertices[v++] = new Vertex(p3, uv3, color);
        }
        list.AddTriangles(DrawSpace.World, SortingLayerId, SortingOrder, sprite.Texture, new ReadOnlySpan<Vertex>(_vertices, 0, v),
            CurrentShaderParams, null, Blend);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        SceneObject.Engine.Effects.Register(this);
        if (PlayOnEnable)
        {
            _count = 0;
            Restart();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        SceneObject.Engine.Effects.Unregister(this);
    }

    // ---- the emitters on child objects, walked without allocating ----

    private enum Operation : byte { Play, Stop, Clear }

    private static void ForChildren(Transform parent, Operation operation, ParticleStopBehavior behavior)
    {
        var children = parent.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            var components = child.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ParticleSystem ps || !ps.IsAlive) continue;
                switch (operation)
                {
                    case Operation.Play: if (!ps._emitting) ps.Restart(); break;
                    case Operation.Stop:
                        ps._emitting = false;
                        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ps._count = 0;
                        break;
                    case Operation.Clear: ps._count = 0; break;
                }
            }
            ForChildren(child, operation, behavior);
        }
    }

    private static bool AnyChildAlive(Transform parent)
    {
        var children = parent.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var child = children[c];
            var components = child.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ParticleSystem { IsAlive: true, IsActiveAndEnabled: true } ps && (ps._emitting || ps._count > 0)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }

    private readonly record struct SubEmitter(ParticleSystem Child, SubEmitterTrigger Trigger, int Count);
}
