namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: a world object with health. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class DamageableGameplayObject : GameplayObject
{
}
