using System;
using System.Numerics;

namespace Stage.Effects;

public enum EmitterShapeKind : byte
{
    /// <summary>From the emitter's origin, in every direction.</summary>
    Point = 0,
    /// <summary>From a disc (or its rim), outwards from the centre.</summary>
    Circle = 1,
    /// <summary>Up the emitter's +Y axis, spread by up to <see cref="EmitterShape.Angle"/> degrees either side,
    /// from a base <see cref="EmitterShape.Radius"/> wide either side of the origin.</summary>
    Cone = 2,
    /// <summary>Like <see cref="Circle"/>, limited to <see cref="EmitterShape.Arc"/> degrees centred on +Y.</summary>
    Arc = 3,
}

/// <summary>
/// Where new particles start and which way they fly, in the emitter's own space (+Y is the emitter's up). The
/// start speed is along the direction.
/// </summary>
public readonly record struct EmitterShape(EmitterShapeKind Kind, float Radius = 0f, float Angle = 25f, float Arc = 360f, bool FromEdge = false)
{
    public static readonly EmitterShape Point = new(EmitterShapeKind.Point);

    public static EmitterShape Circle(float radius, bool fromEdge = false) => new(EmitterShapeKind.Circle, radius, FromEdge: fromEdge);

    public static EmitterShape Cone(float angle, float radius = 0f) => new(EmitterShapeKind.Cone, radius, angle);

    public static EmitterShape ArcOf(float arc, float radius, bool fromEdge = true) => new(EmitterShapeKind.Arc, radius, Arc: arc, FromEdge: fromEdge);

    /// <summary>A start position and a unit direction, drawing one or two values from <paramref name="random"/>.</summary>
    internal void Sample(IEffectRandom random, out Vector2 position, out Vector2 direction)
    {
        switch (Kind)
        {
            case EmitterShapeKind.Circle:
            case EmitterShapeKind.Arc:
            {
                float arc = Kind == EmitterShapeKind.Arc ? Math.Clamp(Arc, 0f, 360f) : 360f;
                float degrees = 90f + (random.NextFloat() - 0.5f) * arc;
                direction = Direction(degrees);
                // Uniform over the area: the square root keeps the centre from crowding.
                float r = FromEdge ? Radius : Radius * MathF.Sqrt(random.NextFloat());
                position = direction * r;
                return;
            }
            case EmitterShapeKind.Cone:
            {
                // Rays spread from an apex below the base, so a particle's side of the base is its side of the spread.
                float u = random.NextFloat() * 2f - 1f;
                position = new Vector2(u * Radius, 0f);
                direction = Direction(90f - u * Angle);
                return;
            }
            default:
                position = Vector2.Zero;
                direction = Direction(random.NextFloat() * 360f);
                return;
        }
    }

    private static Vector2 Direction(float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }
}
