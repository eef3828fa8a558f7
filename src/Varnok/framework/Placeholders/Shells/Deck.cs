namespace Brokmoor.Varnok.Gameplay.Deck;

/// <summary>
/// Shell: the player's deck of card kinds. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class Deck
{
}
