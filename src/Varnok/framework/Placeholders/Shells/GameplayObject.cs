namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: a world object of a match. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class GameplayObject
{
}
