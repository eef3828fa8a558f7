namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: the match's object lists with their spawn events. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class GameplayWorld
{
}
