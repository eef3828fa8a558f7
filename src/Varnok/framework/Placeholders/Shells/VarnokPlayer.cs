namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: one seat of a match (local, remote or bot). Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class VarnokPlayer
{
}
