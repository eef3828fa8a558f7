namespace Brokmoor.Varnok.Config;

/// <summary>
/// Shell: the outpost card kind. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class ArchetypeOutpostConfig : ArchetypeConfig
{
}
