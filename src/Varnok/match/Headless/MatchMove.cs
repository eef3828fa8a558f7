namespace Brokmoor.Varnok.Gameplay.Headless;

public enum MatchMoveKind
{
    PlayCard = 0,
    UpgradeEra = 1,
    Reshuffle = 2,
    Surrender = 3,
}

/// <summary>
/// One move of a headless match: the tick after which it was made (ticks count from 0; offline a move applies at once,
/// between two ticks, online at the later tick it is filed for), its player and its fields. A card play names the card
/// kind and its target angle; an era upgrade its duration override. Offline <see cref="Applied"/> is false for a card
/// play the rules refused (the card was not played); online the rules judge a move only at its tick, and it is true.
/// </summary>
public readonly record struct MatchMove(int Tick, int PlayerId, MatchMoveKind Kind, string? CardId, float Value, bool Applied);
