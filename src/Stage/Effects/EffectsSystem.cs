using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Effects;

/// <summary>
/// Runs the active particle emitters and trails once a frame, after the tweens (in the order they became active),
/// and holds what they share: the effect random source and the default particle picture.
/// </summary>
public sealed class EffectsSystem
{
    private const int DotSize = 64;

    private readonly List<ParticleSystem> _systems = new();
    private readonly List<TrailRenderer> _trails = new();
    private IEffectRandom _random = new EffectRandom();
    private Sprite? _dot;

    internal EffectsSystem(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    /// <summary>The random source of every emitter that has none of its own. Never the match's generators.</summary>
    public IEffectRandom Random
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int ActiveParticleSystems => _systems.Count;
    public int ActiveTrails => _trails.Count;

    /// <summary>A soft white dot, made on first use: what particles draw without a sprite of their own.</summary>
    public Sprite DefaultParticleSprite => _dot ??= MakeDot();

    internal void Register(ParticleSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    internal void Unregister(ParticleSystem system) => _systems.Remove(system);

    internal void Register(TrailRenderer trail)
    {
        if (!_trails.Contains(trail)) _trails.Add(trail);
    }

    internal void Unregister(TrailRenderer trail) => _trails.Remove(trail);

    internal void Update(float scaledDelta)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].Simulate(scaledDelta);
        for (int i = 0; i < _trails.Count; i++) _trails[i].Simulate(scaledDelta);
    }

    private static Sprite MakeDot()
    {
        var bitmap = new Bitmap(DotSize, DotSize);
        float c = (DotSize - 1) * 0.5f;
        for (int y = 0; y < DotSize; y++)
        for (int x = 0; x < DotSize; x++)
        {
            float d = Vector2.Distance(new Vector2(x, y), new Vector2(c, c)) / (c + 0.5f);
            float a = Math.Clamp(1f - d, 0f, 1f);
            bitmap.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
        }
        return Sprite.FromTexture(bitmap.ToTexture("particle-dot"), new Vector2(0.5f, 0.5f), DotSize);
    }
}
