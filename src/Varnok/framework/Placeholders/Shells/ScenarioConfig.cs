using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay.Scenarios;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// Shell: a scenario (game mode). Declared only so the service contracts compile; it is replaced by the full type.
/// </summary>
public class ScenarioConfig
{
    /// <summary>The asset name, which identifies the scenario.</summary>
    public string Name { get; set; } = string.Empty;

    public List<GameplayModifier> GameplayModifers { get; set; } = new();

    /// <summary>The player count with which start-up and the menus start the scenario; 0 means three.</summary>
    public int ForcedPlayersNumber { get; set; }
}
