using Brokmoor.Varnok.Tutorial;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// Shell: one tutorial lesson. Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class FtueSequenceConfig
{
    public FtueProgress FtueProgress { get; set; }

    /// <summary>A card that must be unlocked for the lesson, or null.</summary>
    public ArchetypeConfig? RequiredArchetypeConfig { get; set; }

    /// <summary>The level's maximum era that the lesson needs.</summary>
    public int RequiredMaxEra { get; set; }
}
