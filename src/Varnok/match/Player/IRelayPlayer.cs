namespace Brokmoor.Varnok.Gameplay;

/// <summary>The room member behind a human seat online, as the match player sees it.</summary>
public interface IRelayPlayer
{
    /// <summary>Whether this member is the room's master.</summary>
    bool IsMasterClient { get; }

    /// <summary>The member's number in its room; it keeps it when it rejoins.</summary>
    int ActorNumber { get; }
}
