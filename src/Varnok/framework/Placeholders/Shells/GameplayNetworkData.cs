namespace Brokmoor.Varnok.Gameplay;

/// <summary>
/// Shell: the match-wide state record. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class GameplayNetworkData
{
}
