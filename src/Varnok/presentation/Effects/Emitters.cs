using System;
using System.Numerics;
using Stage.Core;
using Stage.Effects;
using Stage.Mathematics;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// A short way to write the emitters of an effect template: one emitter per child object, emitting once (bursts at
/// their times, or a rate for a while) straight up unless given a shape, in the effect's own space, so the effect
/// turns with the planet, and falling towards the ground under it. Each setter returns the emitter, so a layer of an effect reads as one line.
/// </summary>
internal static class Emitters
{
    /// <summary>A one-shot emitter at (x, y) of the effect, drawn on <paramref name="layer"/> at <paramref name="order"/>.</summary>
    public static ParticleSystem Add(SceneObject effect, string name, Sprite? sprite, int order, BlendMode blend, float x = 0f, float y = 0f,
        SortingLayer layer = SortingLayer.GameplayParticles)
    {
        var o = new SceneObject(name, effect);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Sprite = sprite;
        ps.SortingLayerName = layer.ToString();
        ps.SortingOrder = order;
        ps.Blend = blend;
        ps.Loop = false;
        ps.Duration = 0.01f;
        ps.RateOverTime = 0f;
        ps.StartSpeed = 0f;
        ps.StartColor = Color.White;
        ps.Shape = EmitterShape.Cone(0f);
        ps.SimulationSpace = ParticleSpace.Local;
        ps.LocalGravity = true;
        return ps;
    }

    /// <summary>Emits <paramref name="count"/> particles at <paramref name="time"/> seconds; the cycle grows to reach it.</summary>
    public static ParticleSystem Burst(this ParticleSystem ps, float time, int count)
    {
        ps.AddBurst(time, count);
        ps.Duration = Math.Max(ps.Duration, time + 0.01f);
        return ps;
    }

    /// <summary>Emits <paramref name="rate"/> particles a second for the first <paramref name="seconds"/> of the effect.</summary>
    public static ParticleSystem Stream(this ParticleSystem ps, float rate, float seconds)
    {
        ps.RateOverTime = rate;
        ps.Duration = seconds;
        return ps;
    }

    public static ParticleSystem Life(this ParticleSystem ps, float min, float max) { ps.StartLifetime = new FloatRange(min, max); return ps; }

    public static ParticleSystem Life(this ParticleSystem ps, float seconds) { ps.StartLifetime = seconds; return ps; }

    public static ParticleSystem Speed(this ParticleSystem ps, float min, float max) { ps.StartSpeed = new FloatRange(min, max); return ps; }

    public static ParticleSystem Size(this ParticleSystem ps, float min, float max) { ps.StartSize = new FloatRange(min, max); return ps; }

    public static ParticleSystem Size(this ParticleSystem ps, float size) { ps.StartSize = size; return ps; }

    /// <summary>A start turn drawn from the whole circle and a spin between the two rates (degrees a second).</summary>
    public static ParticleSystem Tumble(this ParticleSystem ps, float spinMin, float spinMax)
    {
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.AngularVelocity = new FloatRange(spinMin, spinMax);
        return ps;
    }

    public static ParticleSystem Turned(this ParticleSystem ps, float min, float max) { ps.StartRotation = new FloatRange(min, max); return ps; }

    public static ParticleSystem Tint(this ParticleSystem ps, Color colour, Color? to = null)
    {
        ps.StartColor = colour;
        ps.StartColorTo = to;
        return ps;
    }

    /// <summary>The colour over each particle's life (multiplying its start colour).</summary>
    public static ParticleSystem Over(this ParticleSystem ps, params (float Time, Color Color)[] stops)
    {
        ps.ColorOverLifetime = new Gradient(stops);
        return ps;
    }

    /// <summary>The size over each particle's life, as factors of its start size.</summary>
    public static ParticleSystem Grow(this ParticleSystem ps, params (float Time, float Factor)[] keys)
    {
        ps.SizeOverLifetime = new Curve(keys);
        return ps;
    }

    public static ParticleSystem From(this ParticleSystem ps, EmitterShape shape) { ps.Shape = shape; return ps; }

    /// <summary>Falls (negative: rises) towards the ground under the effect at <paramref name="g"/> units a second squared.</summary>
    public static ParticleSystem Fall(this ParticleSystem ps, float g) { ps.Gravity = new Vector2(0f, -g); return ps; }

    public static ParticleSystem Damp(this ParticleSystem ps, float drag) { ps.Drag = drag; return ps; }

    /// <summary>Drawn along its velocity, lengthened by speed × <paramref name="seconds"/>.</summary>
    public static ParticleSystem Streak(this ParticleSystem ps, float seconds) { ps.SpeedStretch = seconds; return ps; }

    /// <summary>Aimed: the emitter's object turned by <paramref name="degrees"/> (its shape's up follows).</summary>
    public static ParticleSystem Aim(this ParticleSystem ps, float degrees)
    {
        ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        return ps;
    }

    /// <summary>Seconds from the effect's start until this emitter's last particle is gone.</summary>
    public static float End(this ParticleSystem ps) => ps.Duration + ps.StartLifetime.Max;
}
