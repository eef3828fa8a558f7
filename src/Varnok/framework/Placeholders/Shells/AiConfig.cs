namespace Brokmoor.Varnok.Config;

/// <summary>
/// Shell: a bot profile. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class AiConfig
{
}
