using System;
using System.Numerics;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Where things stand on the round planet. Angles are degrees counter-clockwise with 0 the planet's up; a point at
/// angle a and height y above the surface lies at (R + y)·(cos, sin)(a + 90°) from the planet's centre.
/// </summary>
public static class PlanetGeometry
{
    private const float DegToRad = 3.1415927f / 180f;

    /// <summary>The point at <paramref name="angle"/> and height <paramref name="y"/>, in the planet's own coordinates.</summary>
    public static Vector2 AngleToPosition(float radius, float angle, float y)
    {
        float t = (angle + 90f) * DegToRad;
        float r = radius + y;
        return new Vector2(r * MathF.Cos(t), r * MathF.Sin(t));
    }

    /// <summary>
    /// The signed angle in degrees, counter-clockwise positive, in (−180, 180], from <paramref name="reference"/> to
    /// <paramref name="point"/> (both directions from the planet's centre). It is not wrapped into [0, 360).
    /// </summary>
    public static float SignedAngle(Vector2 reference, Vector2 point)
    {
        float cross = reference.X * point.Y - reference.Y * point.X;
        float dot = reference.X * point.X + reference.Y * point.Y;
        if (cross == 0f && dot == 0f) return 0f;
        float degrees = MathF.Atan2(cross, dot) / DegToRad;
        // Atan2 gives −180 for the opposite direction below the axis; the range keeps +180.
        return degrees <= -180f ? 180f : degrees;
    }
}
