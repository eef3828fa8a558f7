using System;

using Brokmoor.Varnok.Gameplay;
namespace Brokmoor.Varnok.Gameplay.Logic;

public partial class GameplayObject
{
    /// <summary>The life state of a world object.</summary>
    public enum State
    {
        UNITIALIZED = 0,
        SPAWNING = 1,
        IDLE = 2,
        MOVING = 3,
        ATTACKING = 4,
        KNOCKBACK = 5,
        UPGRADE = 6,
        DEACTIVATED = 7,
        DEAD = 8,
        DESPAWNING = 9,
    }

    /// <summary>Degrees in a full turn of the planet.</summary>
    public const float FullCircle = 360f;

    /// <summary>Wraps an angle of −360 or more into [0, 360).</summary>
    public static float Wrap(float angle) => Mod360(angle + FullCircle);

    /// <summary>
    /// <c>value % 360f</c>, bit for bit, without the library remainder on the usual range: below 360 (and above −360)
    /// the remainder is the value itself, and from 360 to 720 it is value − 360, which is exact in single precision.
    /// </summary>
    public static float Mod360(float value)
    {
        if (value >= 0f)
        {
            if (value < FullCircle) return value;
            if (value < 2f * FullCircle) return value - FullCircle;
        }
        else if (value > -FullCircle)
        {
            return value;
        }
        return value % FullCircle;
    }

    /// <summary>
    /// Whether the arcs x..y and a..b overlap; an arc whose start is greater than its end crosses 0.
    /// Touching bounds overlap.
    /// </summary>
    public static bool AreRangesOverlapping(float x, float y, float a, float b) =>
        AreWrappedRangesOverlapping(Wrap(x), Wrap(y), Wrap(a), Wrap(b));

    /// <summary><see cref="AreRangesOverlapping"/> of four angles already put through <see cref="Wrap"/>.</summary>
    public static bool AreWrappedRangesOverlapping(float x, float y, float a, float b)
    {
        bool firstCrosses = x > y;
        bool secondCrosses = a > b;
        if (firstCrosses && secondCrosses) return true;
        if (!firstCrosses && !secondCrosses) return x <= b && a <= y;
        return b >= x || a <= y;
    }

    /// <summary>The shorter way round between two angles.</summary>
    public static float Distance(float x, float y)
    {
        x = Wrap(x);
        y = Wrap(y);
        return Math.Min(Mod360(x - y + FullCircle), Mod360(y - x + FullCircle));
    }

    /// <summary>The way from x to y travelling in the given direction, in [0, 360); equal angles are 0 apart.</summary>
    public static float DistanceInDirection(float x, float y, Orientation orientation) =>
        WrappedDistanceInDirection(Wrap(x), Wrap(y), orientation);

    /// <summary><see cref="DistanceInDirection"/> of two angles already put through <see cref="Wrap"/>.</summary>
    public static float WrappedDistanceInDirection(float x, float y, Orientation orientation)
    {
        switch (orientation)
        {
            case Orientation.CCW: return x > y ? FullCircle - x + y : y - x;
            case Orientation.CW: return x >= y ? x - y : x + FullCircle - y;
            default: return Distance(x, y);
        }
    }

    /// <summary>The shorter direction from x to y; exactly opposite points give <see cref="Orientation.CCW"/>.</summary>
    public static Orientation OrientationBetweenPoints(float x, float y)
    {
        x = Wrap(x);
        y = Wrap(y);
        return Mod360(x - y + FullCircle) < 180f ? Orientation.CW : Orientation.CCW;
    }
}
