namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>A push along the circle, in degrees.</summary>
public sealed class Knockback
{
    /// <summary>Degrees still to travel.</summary>
    public float KnockbackLeft;

    /// <summary>The push's whole distance in degrees.</summary>
    public float CurrentKnockback;

    public bool IsCritical;

    public Knockback() { }

    public Knockback(float distance, bool isCritical)
    {
        KnockbackLeft = distance;
        CurrentKnockback = distance;
        IsCritical = isCritical;
    }

    public bool IsInKnockback => KnockbackLeft > 0f;

    /// <summary>Takes the values of <paramref name="other"/>, which stays as it is.</summary>
    public void CopyFrom(Knockback other)
    {
        KnockbackLeft = other.KnockbackLeft;
        CurrentKnockback = other.CurrentKnockback;
        IsCritical = other.IsCritical;
    }

    public void UpdateKnockback(float distance)
    {
        float left = KnockbackLeft - distance;
        KnockbackLeft = left > 0f ? left : 0f;
    }
}
