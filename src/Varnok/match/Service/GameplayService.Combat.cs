using Brokmoor.Varnok.Gameplay.Rules;

namespace Brokmoor.Varnok.Gameplay;

// The rules run on passes of their own (match/Rules), made once per service; the service hands
// them the world, the match record and this tick's tuning, and raises their reports as its events.
public partial class GameplayService : IRuleEvents
{
    private CombatPass? _combatPass;

    /// <summary>The tuning of the units step of the current tick.</summary>
    private RuleSettings _ruleSettings = RuleSettings.Default();

    private CombatPass CombatRules => _combatPass ??= new CombatPass(this, _calculateDamage);

    void IRuleEvents.OnBuildingActivationChange(Building building, bool active) => OnBuildingActivationChange?.Invoke(building, active);

    void IRuleEvents.OnDamageableObjectDamage(DamageableGameplayObject target, Damage damage) =>
        OnDamageableObjectDamage?.Invoke(target, damage);

    void IRuleEvents.OnDamageableObjectDeath(DamageableGameplayObject target, Damage damage) => RaiseDamageableObjectDeath(target, damage);

    void IRuleEvents.OnTownDamaged(Town town) => OnTownDamaged?.Invoke(town);

    void IRuleEvents.OnHeal(DamageableGameplayObject target, GameplayObject source, float amount) =>
        OnHeal?.Invoke(target, source, amount);

    void IRuleEvents.OnOutpostStateUpdate(Outpost outpost) => RaiseOutpostStateUpdate(outpost);
}
