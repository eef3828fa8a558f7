namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: one hit. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class Damage
{
}
