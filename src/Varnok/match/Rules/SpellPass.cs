namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// Fires every spell whose fall ended this tick (it acts once and dies) and removes the spent ones whose corpse
/// timer has run out, in list order.
/// </summary>
public sealed class SpellPass
{
    private readonly GameplayWorld _world;
    private readonly AreaOfDamageHandler _areaOfDamage;
    private readonly AreaHealHandler _heal;

    public SpellPass(GameplayWorld world, AreaOfDamageHandler areaOfDamage, AreaHealHandler heal)
    {
        _world = world;
        _areaOfDamage = areaOfDamage;
        _heal = heal;
    }

    public void HandleSpells()
    {
        var spells = _world.Spells;
        int i = 0;
        while (i < spells.Count)
        {
            var spell = spells[i];
            if (spell.CurrentState == GameplayObject.State.IDLE)
            {
                spell.TakeEffect(_areaOfDamage, _heal);
            }
            else if (spell.CurrentState == GameplayObject.State.DESPAWNING)
            {
                spells.RemoveAt(i);
                continue;
            }
            i++;
        }
    }
}
