namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// What the rule steps report while they run, one callback per match event. The match service implements it
/// (explicitly, as its public events carry the same names) and raises the event when it has subscribers.
/// </summary>
public interface IRuleEvents
{
    /// <summary>A building has trained a unit (once per unit).</summary>
    void OnBuildingSpawnUnit(Building building, Unit unit);

    /// <summary>False each time enemy presence shuts an economy building, true when it comes back.</summary>
    void OnBuildingActivationChange(Building building, bool active);

    /// <summary>After each hit the rules apply, with the damage the target took.</summary>
    void OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage);

    /// <summary>A hit killed its target; handed to every hit and raised by the target itself.</summary>
    void OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage);

    /// <summary>A town took a hit; raised before <see cref="OnDamageableObjectDamage"/> for the same hit.</summary>
    void OnTownDamaged(Town town);

    /// <summary>A heal reached a unit, with its full amount.</summary>
    void OnHeal(DamageableGameplayObject target, GameplayObject source, float amount);

    /// <summary>An outpost's capture state was assigned.</summary>
    void OnOutpostStateUpdate(Outpost outpost);

    /// <summary>The local player's coins after an economy tick.</summary>
    void OnLocalPlayerCurrencyRefresh(float coins);

    /// <summary>The local player's coins after an economy tick minus before it (also when 0).</summary>
    void OnLocalPlayerCurrencyGained(float gained);
}
