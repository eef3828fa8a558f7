namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// What the combat pass reports while it runs, one callback per match event. The match service implements it
/// (explicitly, as its public events carry the same names) and raises the event when it has subscribers.
/// </summary>
public interface IRuleEvents
{
    /// <summary>False each time enemy presence shuts an economy building, true when it comes back.</summary>
    void OnBuildingActivationChange(Building building, bool active);

    /// <summary>After each hit the rules apply, with the damage the target took.</summary>
    void OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage);

    /// <summary>A hit killed its target; handed to every hit and raised by the target itself.</summary>
    void OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage);

    /// <summary>A town took a hit; raised before <see cref="OnDamageableObjectDamage"/> for the same hit.</summary>
    void OnTownDamaged(Town town);
}
