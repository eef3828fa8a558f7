using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// The ground on one side of a town where its defending units queue up. The first defender stands farthest out,
/// the last one nearest the anchor <see cref="Angle"/>, one <see cref="TownConfig.TownDefendersDistance"/> apart.
/// </summary>
public sealed class TownDefenseZone
{
    /// <summary>Beyond half a turn an object counts as coming towards the zone, not as standing past its slot.</summary>
    private const float HalfCircle = 180f;

    public TownDefenseZone(Orientation orientation, float angle)
    {
        Orientation = orientation;
        Angle = angle;
    }

    /// <summary>The zone's side; defenders walking this way are sent here.</summary>
    public Orientation Orientation { get; }

    /// <summary>The zone's anchor angle, at the town's edge.</summary>
    public float Angle { get; }

    /// <summary>The defenders in the order they were assigned.</summary>
    public List<GameplayObject> Defenders { get; } = new();

    /// <summary>Adds a defender at the end of the queue, once.</summary>
    public void AssignDefender(GameplayObject gameplayObject)
    {
        if (IndexOf(gameplayObject) < 0) Defenders.Add(gameplayObject);
    }

    /// <summary>
    /// Where a defender should stand: the anchor for an object the zone does not hold; else its slot, n − i steps
    /// out from the anchor (n defenders, i its place in the queue, 0 first), not wrapped. When defenders ahead of
    /// it in the queue drop out its slot moves one step in, behind it; a defender that already stands past its
    /// slot then holds its ground, since units only walk forward and would otherwise go round the planet.
    /// </summary>
    public float GetDefenderAngle(GameplayObject gameplayObject)
    {
        ArchetypeTownConfig? townKind = null;
        return GetDefenderAngle(gameplayObject, ref townKind);
    }

    /// <summary>
    /// <see cref="GetDefenderAngle(GameplayObject)"/> for a pass that asks for many defenders: the town kind is looked
    /// up once, when the first of them needs it, and kept in <paramref name="townKind"/> for the rest.
    /// </summary>
    internal float GetDefenderAngle(GameplayObject gameplayObject, ref ArchetypeTownConfig? townKind)
    {
        int index = IndexOf(gameplayObject);
        if (index < 0) return Angle;

        float distance = DefendersDistance(gameplayObject, ref townKind);
        float steps = distance * (Defenders.Count - index);
        float slot = Orientation == Orientation.CCW ? Angle + steps : Angle - steps;

        float standing = GameplayObject.DistanceInDirection(Angle, gameplayObject.Angle, Orientation);
        if (standing > steps && standing < HalfCircle) return gameplayObject.Angle;
        return slot;
    }

    /// <summary>Drops, in place and keeping the order, every entry that is missing or no longer alive.</summary>
    public void Update()
    {
        var defenders = Defenders;
        int kept = 0;
        for (int i = 0; i < defenders.Count; i++)
        {
            var defender = defenders[i];
            if (defender is null || !defender.IsAlive) continue;
            if (kept != i) defenders[kept] = defender;
            kept++;
        }
        if (kept < defenders.Count) defenders.RemoveRange(kept, defenders.Count - kept);
    }

    private int IndexOf(GameplayObject gameplayObject)
    {
        var defenders = Defenders;
        for (int i = 0; i < defenders.Count; i++)
            if (ReferenceEquals(defenders[i], gameplayObject)) return i;
        return -1;
    }

    /// <summary>The spacing of defenders: that of the town kind's configuration for the era of the defender's owner.</summary>
    private static float DefendersDistance(GameplayObject defender, ref ArchetypeTownConfig? townKind)
    {
        var owner = defender.Owner
                    ?? throw new InvalidOperationException("[Town] A defender without an owner has no defense slot");
        var kind = townKind ??= FindTownKind(defender.Context);
        var config = kind.GetConfigByEra(owner.Era)
                     ?? throw new InvalidOperationException("[Town] The card kind '" + GlobalConstants.TOWN_ARCHETYPE_CONFIG_ID
                                                            + "' has no configuration for era " + owner.Era);
        return config.TownDefendersDistance;
    }

    private static ArchetypeTownConfig FindTownKind(MatchContext match)
    {
        var kind = match.Config.GetArchetypeConfig(GlobalConstants.TOWN_ARCHETYPE_CONFIG_ID);
        return kind as ArchetypeTownConfig
               ?? throw new InvalidCastException("[Town] The card kind '" + GlobalConstants.TOWN_ARCHETYPE_CONFIG_ID + "' is not a town kind");
    }
}
