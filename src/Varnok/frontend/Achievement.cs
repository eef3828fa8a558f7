namespace Brokmoor.Varnok.Achievements;

/// <summary>
/// Shell: an achievement. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class Achievement
{
}
