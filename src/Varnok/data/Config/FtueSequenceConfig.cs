using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Tutorial;
using Stage.Logging;

namespace Brokmoor.Varnok.Config;

/// <summary>One tutorial lesson: which lesson, the card that must be unlocked first, and the era its level needs.</summary>
public sealed class FtueSequenceConfig
{
    /// <summary>The lesson's asset name.</summary>
    public string Name = string.Empty;

    public FtueProgress FtueProgress = FtueProgress.NotApplicable;

    /// <summary>A card that must be unlocked before the lesson is offered, or null.</summary>
    public ArchetypeConfig? RequiredArchetypeConfig;

    /// <summary>The lowest maximum era of the player's level at which the lesson is offered.</summary>
    public int RequiredMaxEra;

    /// <summary>The asset's text: its name and its type, as the step analytics name the lesson.</summary>
    public override string ToString() => Name + " (" + typeof(FtueSequenceConfig).FullName + ")";

    /// <summary>
    /// The lessons of the lesson file in their order. A lesson whose name or required card is unknown, or that
    /// repeats an earlier lesson, is skipped with a warning.
    /// </summary>
    public static List<FtueSequenceConfig> LoadLessons(ArchetypeResolver resolve)
    {
        if (!ContentFiles.TryLoad(ContentFiles.LessonsFile, out LessonsFileData file)) return new List<FtueSequenceConfig>();
        return BuildLessons(file, resolve);
    }

    public static List<FtueSequenceConfig> BuildLessons(LessonsFileData file, ArchetypeResolver resolve)
    {
        var result = new List<FtueSequenceConfig>();
        var seen = new HashSet<FtueProgress>();
        foreach (var data in file.Lessons ?? new List<LessonData>())
        {
            if (data is null) continue;
            string name = data.FtueProgress ?? string.Empty;
            if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !Enum.TryParse(name, false, out FtueProgress progress)
                || !Enum.IsDefined(progress) || !seen.Add(progress))
            {
                Log.Warning("[Content] Lesson " + data.Id + ": unknown or repeated lesson '" + data.FtueProgress + "' skipped");
                continue;
            }
            ArchetypeConfig? required = null;
            if (!string.IsNullOrEmpty(data.RequiredArchetypeConfig))
            {
                if (!resolve(data.RequiredArchetypeConfig, out required) || required is null)
                {
                    Log.Warning("[Content] Lesson " + data.Id + ": unknown required card '" + data.RequiredArchetypeConfig + "'; the lesson is skipped");
                    continue;
                }
            }
            result.Add(new FtueSequenceConfig
            {
                Name = data.Id,
                FtueProgress = progress,
                RequiredArchetypeConfig = required,
                RequiredMaxEra = data.RequiredMaxEra,
            });
        }
        return result;
    }
}
