namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: a card in a player's deck or hand. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class GameplayCard
{
}
