namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: a building of a match. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class Building : DamageableGameplayObject
{
}
