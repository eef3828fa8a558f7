/*
 * Checks how the lessons file becomes a list of FtueSequenceConfig objects. One test loads the
 * shipped file and finds the cards through the started configuration service; the other builds
 * from a list in code with a resolver that knows a single card, to see which entries are dropped.
 */
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Content;
using Brokmoor.Varnok.Tutorial;
using Stage.Logging;
using Varnok.Tests.Data.Config;
using Xunit;

namespace Varnok.Tests.Data.Content;

public sealed class LessonContentTests : ServiceTest
{
    [Fact]
    public void ShippedLessonsLoadInOrderWithTheirCards()
    {
        StartConfig();
        // The card lookup belongs to the configuration service, so StartConfig has to run first.
        var lessons = FtueSequenceConfig.LoadLessons(Config.TryGetArchetypeConfig);
        Assert.Equal(18, lessons.Count);
        Assert.Equal(FtueProgress.FTUE1_Basics1, lessons[0].FtueProgress);
        Assert.Equal("anticavalry", lessons[0].RequiredArchetypeConfig!.Id);
        Assert.Equal("Ftue_FTUE1_Basics1 (Brokmoor.Varnok.Config.FtueSequenceConfig)", lessons[0].ToString());
        // No warning at all means that no shipped lesson was skipped and each card it names was
        // found.
        Assert.Equal(0, Logs.Count(LogLevel.Warning, ""));
    }

    [Fact]
    public void UnknownRepeatedOrNumericLessonsAndUnknownCardsAreSkippedWithWarnings()
    {
        var soldier = new ArchetypeUnitConfig { ID = "soldier" };
        var file = new LessonsFileData
        {
            Lessons =
            {
                new LessonData { Id = "a", FtueProgress = "FTUE2_Farm", RequiredArchetypeConfig = "soldier", RequiredMaxEra = 2 },
                new LessonData { Id = "b", FtueProgress = "FTUE2_Farm" },
                new LessonData { Id = "c", FtueProgress = "ftue9_heal" },
                new LessonData { Id = "d", FtueProgress = "3" },
                new LessonData { Id = "e", FtueProgress = "FTUE9_Heal", RequiredArchetypeConfig = "ghost" },
                new LessonData { Id = "f", FtueProgress = "FTUE_Reshuffle" },
            },
        };
        // Four of the six are dropped: b repeats the lesson of a, c differs in letter case, d is a
        // number, which .NET enum parsing would accept by itself, and e names an unknown card. An
        // unknown card thus costs the whole lesson, not just its card.
        var lessons = FtueSequenceConfig.BuildLessons(file, Resolver(soldier));
        Assert.Equal(new[] { "a", "f" }, lessons.ConvertAll(l => l.Name));
        Assert.Same(soldier, lessons[0].RequiredArchetypeConfig);
        // Lesson f names no card, which is valid and gives null, unlike a card id that cannot be
        // found.
        Assert.Null(lessons[1].RequiredArchetypeConfig);
        Assert.Equal(4, Logs.Count(LogLevel.Warning, "[Content] Lesson"));
    }
}
