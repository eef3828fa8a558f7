namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// What the rule passes and the area effects report while they run, one callback per match event. The match
/// service implements it (explicitly, as its public events carry the same names) and raises the event when it
/// has subscribers; the passes make the delegates they need from it once.
/// </summary>
public interface IRuleEvents
{
    /// <summary>False each time enemy presence shuts an economy building, true when it comes back.</summary>
    void OnBuildingActivationChange(Building building, bool active);

    /// <summary>After each hit the rules apply, whatever its value, with the damage the target took.</summary>
    void OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage);

    /// <summary>A hit killed its target; handed to every hit and raised by the target itself.</summary>
    void OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage);

    /// <summary>A town took a hit (also one of value 0); raised before <see cref="OnDamageableObjectDamage"/>.</summary>
    void OnTownDamaged(Town town);

    /// <summary>A heal reached <paramref name="target"/> with the full <paramref name="amount"/>, even at full health.</summary>
    void OnHeal(DamageableGameplayObject target, GameplayObject source, float amount);

    /// <summary>An outpost's state was assigned; the outpost calls it.</summary>
    void OnOutpostStateUpdate(Outpost outpost);
}
