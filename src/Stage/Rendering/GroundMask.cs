using System;
using System.Numerics;
using Stage.Core;

namespace Stage.Rendering;

/// <summary>
/// The ground of a round world, as a renderer's commands carry it: what lies inside the circle is below ground, and
/// so is what lies past the circle's centre as seen from where the thing stands (beyond the plane through the centre
/// across <see cref="Up"/>), where a body sunk through the ground would come out. <see cref="None"/> hides nothing.
/// World units for world commands.
/// </summary>
public readonly record struct GroundClip(Vector2 Center, float Radius, Vector2 Up)
{
    public static readonly GroundClip None = default;

    public bool IsNone => !(Radius > 0f);

    /// <summary>Whether a point is below this ground: the reference the window host's shader follows.</summary>
    public bool Hides(Vector2 point)
    {
        if (IsNone) return false;
        var d = point - Center;
        return d.LengthSquared() < Radius * Radius || Vector2.Dot(d, Up) < 0f;
    }
}

/// <summary>
/// A round piece of ground, centred on this object: every renderer on an object below it hides what sinks into the
/// ground (see <see cref="GroundClip"/>). Each child of this object is one thing standing on the ground, and its
/// renderers take "up" from the centre towards where that child is. A renderer keeps
/// <see cref="Renderer.GroundDepth"/> of the ground's face visible. The nearest mask above a renderer is the one
/// that counts.
/// </summary>
public sealed class GroundMask : Component
{
    private float _radius = 1f;

    /// <summary>The ground's radius, in this object's units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A ground needs a positive radius.");
            _radius = value;
        }
    }

    /// <summary>The clip of a renderer that stands on this ground through <paramref name="anchor"/> (its child), in world units.</summary>
    public GroundClip ClipFor(Transform? anchor, float depth)
    {
        var m = Transform.WorldMatrix;
        var center = new Vector2(m.M41, m.M42);
        float radius = _radius * new Vector2(m.M11, m.M12).Length() - depth;
        if (!(radius > 0f)) radius = float.Epsilon;
        var up = Vector2.Zero;
        if (anchor is not null)
        {
            var a = anchor.WorldMatrix;
            var d = new Vector2(a.M41, a.M42) - center;
            float length = d.Length();
            if (length > 1e-6f) up = d / length;
        }
        return new GroundClip(center, radius, up);
    }

    protected internal override void OnEnable() => SceneObject.Engine.Rendering.GroundsChanged();

    protected internal override void OnDisable() => SceneObject.Engine.Rendering.GroundsChanged();
}
