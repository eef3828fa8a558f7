namespace Brokmoor.Varnok.Config;

/// <summary>
/// Shell: the match-wide constants asset. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class GlobalConstantsConfig
{
}
