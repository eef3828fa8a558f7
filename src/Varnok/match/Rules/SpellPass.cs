namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// Fires every spell whose fall ended this tick (it acts once and dies) and removes the spent ones whose corpse
/// timer has run out, in list order.
/// </summary>
public sealed class SpellPass
{
    private readonly GameplayWorld world;
    private readonly AreaOfDamageHandler areaOfDamage;
    private readonly AreaHealHandler heal;

    public SpellPass(GameplayWorld world, AreaOfDamageHandler areaOfDamage, AreaHealHandler heal)
    {
        this.world = world;
        this.areaOfDamage = areaOfDamage;
        this.heal = heal;
    }

    public void HandleSpells()
    {
        var spells = world.Spells;
        int i = 0;
        while (i < spells.Count)
        {
            var spell = spells[i];
            if (spell.CurrentState == GameplayObject.State.IDLE)
            {
                spell.TakeEffect(areaOfDamage, heal);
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
