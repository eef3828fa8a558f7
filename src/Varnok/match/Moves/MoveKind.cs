namespace Brokmoor.Varnok.Gameplay;

/// <summary>The four kinds of move; each value is the relay event code the move travels under.</summary>
public enum MoveKind : byte
{
    PlayCard = 1,
    UpgradeEra = 2,
    Reshuffle = 3,
    Surrender = 4,
}
