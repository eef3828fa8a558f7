namespace Brokmoor.Varnok.Config;

/// <summary>
/// Shell: a card kind with its per-era configurations. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class ArchetypeConfig
{
}
