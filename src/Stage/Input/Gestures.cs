using System;
using System.Numerics;

namespace Stage.Input;

/// <summary>
/// The gesture readings over the fingers: a finger's twist about a screen point (<see cref="Finger.TwistDegrees"/>),
/// the pinch scale of the fingers and the wheel (<see cref="InputState.PinchScale"/>), and the damping factor that
/// makes a motion decay at the same rate whatever the frame time.
/// </summary>
public static class Gestures
{
    /// <summary>The pinch scale of one wheel notch at sensitivity 1: enough to clear a 5 % dead zone.</summary>
    public const float WheelNotchScale = 1.1f;

    /// <summary>
    /// The share of a motion that decays over <paramref name="deltaTime"/> at <paramref name="rate"/> per second:
    /// 1 − e^(−rate·time); a negative rate stops the motion at once (1).
    /// </summary>
    public static float DampingFactor(float rate, float deltaTime)
    {
        if (rate < 0f) return 1f;
        return 1f - MathF.Exp(-rate * deltaTime);
    }

    /// <summary>
    /// The signed angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="center"/>, all in
    /// screen pixels (y down): degrees, counter-clockwise on the screen positive, in (−180, 180]; 0 when either
    /// point is on the centre.
    /// </summary>
    public static float TwistDegrees(Vector2 from, Vector2 to, Vector2 center)
    {
        // Flip y so that counter-clockwise as seen is the positive direction of the angle.
        var a = new Vector2(from.X - center.X, center.Y - from.Y);
        var b = new Vector2(to.X - center.X, center.Y - to.Y);
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) return 0f;
        float cross = a.X * b.Y - a.Y * b.X;
        float dot = Vector2.Dot(a, b);
        float degrees = MathF.Atan2(cross, dot) * (180f / MathF.PI);
        return degrees <= -180f ? 180f : degrees;
    }
}
