namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: a neutral outpost of a match. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class Outpost : GameplayObject
{
}
