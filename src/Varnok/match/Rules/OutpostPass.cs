using System;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// Tells every outpost, in list order, who stands on it (units of several owners contest it, a lone owner's units
/// claim it), then advances its capture machine by one step.
/// </summary>
public sealed class OutpostPass
{
    private readonly GameplayWorld _world;
    private readonly Action<Outpost> _onStateUpdate;

    public OutpostPass(GameplayWorld world, IRuleEvents events)
    {
        _world = world;
        _onStateUpdate = events.OnOutpostStateUpdate;
    }

    public void HandleOutposts()
    {
        var outposts = _world.Outposts;
        var units = _world.Units;
        for (int i = 0; i < outposts.Count; i++)
        {
            var outpost = outposts[i];
            // Set before the presence check too, so a claim in an outpost's first tick, or the first after a
            // restore, is reported like every later state change.
            outpost.OnStateUpdate = _onStateUpdate;
            outpost.UpdatePresence(units);
            outpost.UpdateOutpost(_onStateUpdate);
        }
    }
}
