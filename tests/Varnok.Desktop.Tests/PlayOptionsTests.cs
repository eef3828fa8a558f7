/*
 * Checks the command line parser's play options: one full valid line is read back value by value,
 * and a table of bad lines must each be refused with a telling message.
 */
using Xunit;

namespace Varnok.Desktop.Tests;

public sealed class PlayOptionsTests
{
    [Fact]
    public void AScriptedMatchWithTuningIsReadInFull()
    {
        // The parser's error doubles as the assertion message, and the space after the first comma
        // checks that blanks around a pair are dropped.
        Assert.True(CommandLine.TryParse(
            ["--dev", "--play", "online", "--shots", "out", "--tune", "town-damage=3, time-scale=2.5,economy-tick=0.5"],
            out var options, out string error), error);
        Assert.Equal(PlayMode.Online, options.Play);
        // Compares only the ending, so a full path passes too.
        Assert.EndsWith("out", options.Shots);
        Assert.Equal([("town-damage", 3f), ("time-scale", 2.5f), ("economy-tick", 0.5f)], options.Tune!.Values);
    }

    [Theory]
    [InlineData("--play duel --tune damage=2", "give --dev too")]
    [InlineData("--dev --play duel --script s.txt", "cannot be used together")]
    [InlineData("--shots out", "give --play too")]
    [InlineData("--play all", "--play needs duel, four or online, not 'all'")]
    [InlineData("--dev --tune speed=2", "no setting is called 'speed'")]
    [InlineData("--dev --tune damage=2,damage=3", "names 'damage' twice")]
    [InlineData("--dev --tune damage=0", "not 'damage=0'")]
    [InlineData("--dev --tune damage=NaN", "not 'damage=NaN'")]
    [InlineData("--dev --tune damage", "not 'damage'")]
    [InlineData("--dev --tune ,", "at least one name=value pair")]
    public void BadPlayOptionsAreRefusedWithWhatIsWrong(string line, string message)
    {
        // Splitting on spaces means no argument in the table can contain one.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out string error));
        Assert.Contains(message, error);
    }
}
