/*
 * Holds compile-time constants, which C# copies into the assemblies that use them, so a changed
 * value reaches another assembly only once that one is rebuilt too.
 */
namespace Brokmoor.Varnok.Gameplay;

/// <summary>Fixed constants of the game, apart from the tunable global-constants asset.</summary>
public static class GlobalConstants
{
    public const float BUILDING_SPAWNING_STATE_DURATION = 0.5f;
    public const int EMPTY_ROOM_WAIT_FOR_REJOIN_IN_SEC = 60;
    public const int PLAYER_WAIT_FOR_REJOIN_IN_SEC = 60;
    public const float WORLD_RANGE = 360f;
    public const int DEFAULT_PLAYERS = 3;
    public const float LOADING_DURATION = 1.0f;
    public const float INTRO_DURATION = 4.0f;
    public const float MIN_DAMAGE = 1.0f;
    public const float ZOOM_SOUND_THRESHOLD = 0.4f;
    public const float WIDE_UNIT_THRESHOLD = 8.5f;
    public const float DESIRED_DURATION_PASSED_TOWN_DAMAGE_MULTIPLIER = 1.5f;
    public const float DESIRED_DURATION_PASSED_UNIT_DAMAGE_MULTIPLIER = 1.1f;
    public const float NEAR_DEATH_FTUE_THRESHOLD = 0.25f;
    public const float NEAR_DEATH_FTUE_TOWN_DAMAGE_MULTIPLIER = 0.5f;
    /// <summary>
    /// Lies below NEAR_DEATH_FTUE_THRESHOLD: a value of 0.2 is under that threshold only, while
    /// 0.05 is under both, so code testing the two has to test this one first.
    /// </summary>
    public const float CRITICAL_FTUE_THRESHOLD = 0.1f;
    public const float CRITICAL_FTUE_OWN_DAMAGE_MULTIPLIER = 0.25f;
    public const string TOWN_ARCHETYPE_CONFIG_ID = "default_town";
    public const int MAX_CARDS_IN_DECK = 8;
    public const float BUILDING_DEATH_DURATION = 3.0f;
}
