namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// Where the projectile, spell and outpost passes and the area effects report what they did. The match service
/// raises its events of the same names from these; the passes make the delegates they need from it once.
/// </summary>
public interface IProjectileRuleEvents
{
    /// <summary>A town took a hit (also one of value 0); raised before <see cref="OnDamageableObjectDamage"/>.</summary>
    void OnTownDamaged(Town town);

    /// <summary>A hit was applied to <paramref name="target"/>, whatever its value.</summary>
    void OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage);

    /// <summary>A hit killed <paramref name="target"/>; handed to every hit, the target itself calls it.</summary>
    void OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage);

    /// <summary>A heal reached <paramref name="target"/> with the full <paramref name="amount"/>, even at full health.</summary>
    void OnHeal(DamageableGameplayObject target, GameplayObject source, float amount);

    /// <summary>An outpost's state was assigned; the outpost calls it.</summary>
    void OnOutpostStateUpdate(Outpost outpost);
}
