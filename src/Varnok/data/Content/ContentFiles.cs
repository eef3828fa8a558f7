using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using Stage.Logging;

namespace Brokmoor.Varnok.Config.Content;

/// <summary>
/// Reads the packaged JSON content under Resources/Data: scenarios, bot profiles, tutorial lessons and the
/// services' settings. A missing or malformed file is logged and refused; the caller keeps going without it.
/// </summary>
public static class ContentFiles
{
    public const string DataFolderName = "Data";
    public const string ScenariosFile = "Scenarios.json";
    public const string AiConfigsFile = "AiConfigs.json";
    public const string LessonsFile = "FtueSequence.json";
    public const string ServiceSettingsFile = "ServiceSettings.json";

    private static string? _dataFolderOverride;

    /// <summary>The folder the JSON files are read from: the packaged Resources/Data next to the game.</summary>
    public static string DataFolder =>
        _dataFolderOverride ?? Path.Combine(AppContext.BaseDirectory, GameInfo.ResourcesFolder, DataFolderName);

    /// <summary>Points the loader at another folder (tests); null restores the packaged folder.</summary>
    public static void SetDataFolder(string? folder) => _dataFolderOverride = folder;

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: false) },
    };

    /// <summary>Reads and parses one file of the data folder; logs "[Content] ..." and returns false when it cannot.</summary>
    public static bool TryLoad<T>(string fileName, out T value) where T : class
    {
        value = null!;
        string path = Path.Combine(DataFolder, fileName);
        if (!File.Exists(path))
        {
            Log.Error("[Content] Missing content file " + path);
            return false;
        }
        try
        {
            string text = File.ReadAllText(path);
            T? parsed = JsonSerializer.Deserialize<T>(text, Options);
            if (parsed is null)
            {
                Log.Error("[Content] Content file " + path + " is empty");
                return false;
            }
            value = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("[Content] Cannot read content file " + path + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>Scenarios.json: every scenario in menu order (the saved scenario index refers to this order).</summary>
public sealed class ScenariosFileData
{
    public List<ScenarioData> Scenarios = new();
}

/// <summary>One scenario as written in the file; card kinds and the bot profile are named by id.</summary>
public sealed class ScenarioData
{
    public string Id = string.Empty;
    public List<Brokmoor.Varnok.Gameplay.Scenarios.GameplayModifier> GameplayModifers = new();
    public string Title = string.Empty;
    public string Description = string.Empty;
    public List<string> ForcedDeck = new();
    public List<string> IntroducedCards = new();
    public List<string> ForcedInitialHand = new();
    public string? AiConfig;
    public float DesiredDuration;
    public int ForcedPlayersNumber;
}

/// <summary>AiConfigs.json: the bot profiles, each read straight into its <see cref="AiConfig"/>.</summary>
public sealed class AiConfigsFileData
{
    public List<AiConfig> Profiles = new();
}

/// <summary>FtueSequence.json: the tutorial lessons in the order they are offered.</summary>
public sealed class LessonsFileData
{
    public List<LessonData> Lessons = new();
}

public sealed class LessonData
{
    public string Id = string.Empty;

    /// <summary>The lesson's name as the tutorial's lesson enumeration spells it.</summary>
    public string FtueProgress = string.Empty;

    /// <summary>The card kind that must be unlocked first, or null.</summary>
    public string? RequiredArchetypeConfig;

    public int RequiredMaxEra;
}

/// <summary>ServiceSettings.json: the values set on the services (outpost kind, cards, profiles, nicknames).</summary>
public sealed class ServiceSettingsData
{
    /// <summary>The outpost card kind of the configuration service.</summary>
    public string OutpostArchetype = string.Empty;

    /// <summary>Cards that join the deck under the buildings-only modifier.</summary>
    public List<string> BuildingsOnlyModifierCards = new();

    /// <summary>Id of the bot profile the level service copies when a scenario has none.</summary>
    public string DefaultOpponentAi = string.Empty;

    /// <summary>The level table's version name.</summary>
    public string LevelVersion = string.Empty;

    /// <summary>Nicknames that offline matchmaking gives the bots.</summary>
    public List<string> BotNicknames = new();

    /// <summary>The relay server to play online through when the command line names none.</summary>
    public string RelayUrl = string.Empty;
}
