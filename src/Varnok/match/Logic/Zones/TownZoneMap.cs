using System;

namespace Brokmoor.Varnok.Gameplay.Logic;

/// <summary>
/// A town's zones of one kind, one per side, in the fixed order <see cref="Orientation.CW"/> then
/// <see cref="Orientation.CCW"/>. Walk it by index (<see cref="KeyAt"/>, <see cref="ValueAt"/>); nothing here allocates.
/// </summary>
public sealed class TownZoneMap<TZone> where TZone : class
{
    private readonly TZone _cw;
    private readonly TZone _ccw;

    public TownZoneMap(TZone cw, TZone ccw)
    {
        _cw = cw ?? throw new ArgumentNullException(nameof(cw));
        _ccw = ccw ?? throw new ArgumentNullException(nameof(ccw));
    }

    public int Count => 2;

    public Orientation KeyAt(int index) => index switch
    {
        0 => Orientation.CW,
        1 => Orientation.CCW,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A town has two sides"),
    };

    public TZone ValueAt(int index) => index switch
    {
        0 => _cw,
        1 => _ccw,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A town has two sides"),
    };

    public bool ContainsKey(Orientation side) => side is Orientation.CW or Orientation.CCW;

    /// <summary>The zone of a side; false for a value that is neither side.</summary>
    public bool TryGetValue(Orientation side, out TZone zone)
    {
        switch (side)
        {
            case Orientation.CW:
                zone = _cw;
                return true;
            case Orientation.CCW:
                zone = _ccw;
                return true;
            default:
                zone = null!;
                return false;
        }
    }

    /// <summary>The zone of a side; any other value is an error.</summary>
    public TZone this[Orientation side] => side switch
    {
        Orientation.CW => _cw,
        Orientation.CCW => _ccw,
        _ => throw new ArgumentOutOfRangeException(nameof(side), side, "A town zone is on the CW or the CCW side"),
    };
}
