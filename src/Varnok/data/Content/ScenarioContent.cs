using System;
using System.Collections.Generic;
using Stage.Logging;

namespace Brokmoor.Varnok.Config.Content;

/// <summary>Looks a card kind up by id without failing; false for an unknown id.</summary>
public delegate bool ArchetypeResolver(string id, out ArchetypeConfig? kind);

/// <summary>
/// Builds the bot profiles and scenarios from their JSON files. Ids that name no card kind or profile are skipped
/// with a warning; a scenario without an id or with a repeated id is skipped with a warning.
/// </summary>
public static class ScenarioContent
{
    /// <summary>The bot profiles of the profile file, in file order; an empty list when the file cannot be read.</summary>
    public static List<AiConfig> LoadAiConfigs()
    {
        var result = new List<AiConfig>();
        if (!ContentFiles.TryLoad(ContentFiles.AiConfigsFile, out AiConfigsFileData file)) return result;
        return BuildAiConfigs(file);
    }

    public static List<AiConfig> BuildAiConfigs(AiConfigsFileData file)
    {
        var result = new List<AiConfig>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var profile in file.Profiles ?? new List<AiConfig>())
        {
            if (profile is null || string.IsNullOrEmpty(profile.Name) || !seen.Add(profile.Name))
            {
                Log.Warning("[Content] Bot profile without an id or with a repeated id skipped: '" + profile?.Name + "'");
                continue;
            }
            result.Add(profile);
        }
        return result;
    }

    /// <summary>The first profile named <paramref name="id"/>, or null.</summary>
    public static AiConfig? FindAiConfig(IReadOnlyList<AiConfig> profiles, string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        for (int i = 0; i < profiles.Count; i++)
            if (string.Equals(profiles[i].Name, id, StringComparison.Ordinal)) return profiles[i];
        return null;
    }

    /// <summary>The scenarios of the scenario file, in file order; an empty list when the file cannot be read.</summary>
    public static List<ScenarioConfig> LoadScenarios(IReadOnlyList<AiConfig> profiles, ArchetypeResolver resolve)
    {
        if (!ContentFiles.TryLoad(ContentFiles.ScenariosFile, out ScenariosFileData file)) return new List<ScenarioConfig>();
        return BuildScenarios(file, profiles, resolve);
    }

    public static List<ScenarioConfig> BuildScenarios(ScenariosFileData file, IReadOnlyList<AiConfig> profiles, ArchetypeResolver resolve)
    {
        var result = new List<ScenarioConfig>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var data in file.Scenarios ?? new List<ScenarioData>())
        {
            if (data is null || string.IsNullOrEmpty(data.Id) || !seen.Add(data.Id))
            {
                Log.Warning("[Content] Scenario without an id or with a repeated id skipped: '" + data?.Id + "'");
                continue;
            }
            var scenario = new ScenarioConfig
            {
                Name = data.Id,
                GameplayModifers = new(data.GameplayModifers ?? new()),
                Title = data.Title ?? string.Empty,
                Description = data.Description ?? string.Empty,
                ForcedDeck = ResolveCards(data.Id, "ForcedDeck", data.ForcedDeck, resolve),
                IntroducedCards = ResolveCards(data.Id, "IntroducedCards", data.IntroducedCards, resolve),
                ForcedInitialHand = ResolveCards(data.Id, "ForcedInitialHand", data.ForcedInitialHand, resolve),
                DesiredDuration = data.DesiredDuration,
                ForcedPlayersNumber = data.ForcedPlayersNumber,
            };
            if (!string.IsNullOrEmpty(data.AiConfig))
            {
                scenario.AiConfig = FindAiConfig(profiles, data.AiConfig);
                if (scenario.AiConfig is null)
                    Log.Warning("[Content] Scenario " + data.Id + ": unknown bot profile '" + data.AiConfig + "', the level's profile is used");
            }
            result.Add(scenario);
        }
        return result;
    }

    /// <summary>Card kinds for the ids in order; an unknown id is skipped with a warning naming the owner and the list.</summary>
    public static List<ArchetypeConfig> ResolveCards(string owner, string listName, List<string>? ids, ArchetypeResolver resolve)
    {
        var result = new List<ArchetypeConfig>();
        if (ids is null) return result;
        foreach (var id in ids)
        {
            if (!string.IsNullOrEmpty(id) && resolve(id, out var kind) && kind is not null)
                result.Add(kind);
            else
                Log.Warning("[Content] " + owner + "." + listName + ": unknown card id '" + id + "' skipped");
        }
        return result;
    }
}
