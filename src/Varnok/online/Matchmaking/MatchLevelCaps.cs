using System;
using Brokmoor.Varnok.Gameplay;

namespace Brokmoor.Varnok.Multiplayer;

/// <summary>
/// The level caps a match reads. The era cap is always this player's own (it bounds only this device's requests and
/// the master's bots); the wished match length shapes the damage rules, so online it is the master's, published with
/// the match start, and this player's own level only offline.
/// </summary>
public sealed class MatchLevelCaps : ILevelCaps
{
    private readonly ILevelCaps _own;

    public MatchLevelCaps(ILevelCaps own) => _own = own ?? throw new ArgumentNullException(nameof(own));

    /// <summary>The master's wished match length while an online match runs; null offline.</summary>
    public float? SharedDesiredMatchDuration { get; set; }

    public int MaxEra => _own.MaxEra;

    public float DesiredMatchDuration => SharedDesiredMatchDuration ?? _own.DesiredMatchDuration;

    /// <summary>This player's own level's wished match length: what a master publishes.</summary>
    public float OwnDesiredMatchDuration => _own.DesiredMatchDuration;
}
