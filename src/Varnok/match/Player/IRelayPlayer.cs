namespace Brokmoor.Varnok.Gameplay;

/// <summary>The room member behind a human seat online, as the match player sees it.</summary>
public interface IRelayPlayer
{
    /// <summary>Whether this member is the room's master.</summary>
    bool IsMasterClient { get; }
}
