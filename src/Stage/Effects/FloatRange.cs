using System;

namespace Stage.Effects;

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/>; a single number is a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float constant) => new(constant, constant);

    public bool IsConstant => Min == Max;

    /// <summary>The value at <paramref name="t"/> (0 gives <see cref="Min"/>, 1 gives <see cref="Max"/>).</summary>
    public float Lerp(float t) => Min + (Max - Min) * t;

    /// <summary>A draw from <paramref name="random"/>; a constant takes no draw, so it leaves the sequence alone.</summary>
    public float Pick(IEffectRandom random) => IsConstant ? Min : Lerp(random.NextFloat());

    public override string ToString() => IsConstant ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Min}..{Max}");
}
