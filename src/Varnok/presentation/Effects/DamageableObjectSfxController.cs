/*
 * Plays an object's clips by two routes: its upgrade, attack and damage events sound as they are
 * raised, while death, knockback and the cheer come from checking the state in UpdateComponent.
 * Initialize binds the object before it subscribes, and Dispose drops the subscriptions.
 * Subscribing, unsubscribing and the state check act on damageableGameplayObject, which a
 * reassignment replaces.
 */
using System;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Manager;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The sounds of a unit or building: hit, attack (a melee attacker's critical hits sound their own), era upgrade,
/// death and knockback, and during the outro a cheer from the winner's objects at each change of their state.
/// </summary>
public class DamageableObjectSfxController : GenericSfxController
{
    // Template fields.
    public AudioManagerClip? onDamagedAudioClip;
    public AudioManagerClip? onDeathAudioClip;
    public AudioManagerClip? onVictoryCheerClip;
    public AudioManagerClip? onKnockbackClip;
    public AudioManagerClip? onUpgradeClip;
    public AudioManagerClip? onAttackClip;
    public AudioManagerClip? onCriticalAttackClip;

    protected DamageableGameplayObject? damageableGameplayObject;
    private IGameplayService? _gameplay;
    private readonly Action _playUpgrade;
    private readonly Action<Damage> _playAttack;
    private readonly Action<GameplayObject, Damage> _playDamaged;

    public DamageableObjectSfxController()
    {
        // One delegate per handler is made here and kept, so subscribing and unsubscribing pass
        // the same instances instead of creating new ones.
        _playUpgrade = PlayUpgradeSound;
        _playAttack = PlayAttackSound;
        _playDamaged = PlayDamagedSound;
    }

    public override void Initialize(GameplayObjectDisplay display)
    {
        // A display whose object is not damageable fails here, before anything is subscribed.
        damageableGameplayObject = display.GameplayObject as DamageableGameplayObject ?? throw WrongObject(display, "a damageable object");
        _gameplay = ServiceManager.Get<IGameplayService>();
        base.Initialize(display);
        RegisterToEvents();
    }

    public override void OnGameplayObjectReassign(GameplayObject gameplayObject)
    {
        // An object of another type leaves the field null instead of throwing as Initialize does;
        // RegisterToEvents and the state check then do nothing.
        damageableGameplayObject = gameplayObject as DamageableGameplayObject;
        RegisterToEvents();
    }

    public override void Dispose()
    {
        base.Dispose();
        if (damageableGameplayObject is not { } o) return;
        o.OnUpgrade -= _playUpgrade;
        o.OnAttack -= _playAttack;
        o.OnDamaged -= _playDamaged;
    }

    public override void UpdateComponent()
    {
        UpdateAudioSources();
        if (damageableGameplayObject is not { } o) return;
        var state = o.CurrentState;
        // The clips below are tied to a change of state, so an object that stays dead does not
        // repeat its death clip at each update.
        if (!StateChanged(state)) return;
        if (state == GameplayObject.State.DEAD) PlaySound(onDeathAudioClip);
        else if (state == GameplayObject.State.KNOCKBACK) PlaySound(onKnockbackClip);
        // Not an else branch: a winner's object that dies during the outro plays both its death
        // clip and the cheer.
        if (_gameplay is { CurrentState: GameState.Outro } && o.Owner is { IsWinner: true }) PlaySound(onVictoryCheerClip);
    }

    private void RegisterToEvents()
    {
        if (damageableGameplayObject is not { } o) return;
        o.OnUpgrade += _playUpgrade;
        o.OnAttack += _playAttack;
        o.OnDamaged += _playDamaged;
    }

    public void PlayDamagedSound(GameplayObject gameplayObject, Damage damage) => PlaySound(onDamagedAudioClip);

    public void PlayUpgradeSound() => PlaySound(onUpgradeClip);

    public void PlayAttackSound(Damage damage)
    {
        // A ranged projectile attacker plays onAttackClip even when the damage is critical; other
        // attack types, or no object, choose by the flag.
        if (damageableGameplayObject?.Config.AttackType == AttackType.RangedProjectile) PlaySound(onAttackClip);
        else PlaySound(damage.IsCritical ? onCriticalAttackClip : onAttackClip);
    }
}
