/*
 * Pins down the CSV dialect that CSVReader reads and writes. The theories feed it small texts and
 * compare either the parsed rows, flattened by Join, or the position reported for an unclosed
 * quote. The last test writes rows to text, checks that text exactly and reads it back, so reader
 * and writer must agree on quoting.
 */
using System.Collections.Generic;
using Core.GameData.Sheets;
using Xunit;

namespace Varnok.Tests.Data.Store;

public class CsvReaderTests
{
    // Expected rows: cells joined by '|', rows by '¶'.
    [Theory]
    [InlineData("a,\"b,c\",\"d\"\"e\"", "a|b,c|d\"e")]
    [InlineData("a,b\n", "a|b¶")]
    [InlineData("", "")]
    [InlineData("a\r\nb\r\n", "a¶b¶")]
    [InlineData("\"x\r\ny\"", "x\ny")]
    [InlineData("\"1\n2\",3", "1\n2|3")]
    [InlineData("ab\"c,d\"e", "abc,de")]
    [InlineData("\"a\"", "a")]
    [InlineData(",,", "||")]
    [InlineData("\"\"", "")]
    [InlineData("\"\"\"\"", "\"")]
    [InlineData("\"a\"b", "ab")]
    [InlineData("a\n\nb", "a¶¶b")]
    public void ReadsTheDialect(string text, string expected)
    {
        Assert.Equal(expected, Join(CSVReader.LoadFromString(text)));
    }

    [Theory]
    [InlineData("a,\"b\nc,d", "row 0, column 1")]
    [InlineData("a\nb,c\n\"", "row 2, column 0")]
    [InlineData("x,\"\"\"", "row 0, column 1")]
    public void AnUnclosedQuoteIsRefusedWithWhereItOpened(string text, string where)
    {
        // Rows and columns count from 0. In x,""" the first quote opens column 1 and the next two
        // form one escaped quote, so nothing closes the cell.
        Assert.False(CSVReader.TryLoadFromString(text, out _, out string error));
        Assert.Contains("the quote opened in " + where + " is never closed", error);
        Assert.True(CSVReader.TryLoadFromString("a,\"b\nc\",d", out var rows, out _));
        Assert.Equal("a|b\nc|d", Join(rows));
    }

    [Fact]
    public void WritesCellsTheReaderReadsBack()
    {
        var rows = new List<List<string>>
        {
            new() { "plain", "a,b", "say \"hi\"", "two\nlines", "", "\"", " lead", "tab\there" },
            new() { "second" },
        };
        string csv = CSVReader.ToCsv(rows);
        Assert.Equal("plain,\"a,b\",\"say \"\"hi\"\"\",\"two\nlines\",,\"\"\"\", lead,tab\there\nsecond", csv);
        Assert.Equal(Join(rows), Join(CSVReader.LoadFromString(csv)));

        // With a tab as separator, a,b needs no quotes but the cell holding a tab does.
        string tsv = CSVReader.ToCsv(rows, '\t');
        Assert.Equal("plain\ta,b\t\"say \"\"hi\"\"\"\t\"two\nlines\"\t\t\"\"\"\"\t lead\t\"tab\there\"\nsecond", tsv);
    }

    /// <summary>
    /// A row without cells and a row with one empty cell both become empty text, so comparisons
    /// through Join treat them as equal.
    /// </summary>
    private static string Join(List<List<string>> rows)
    {
        var parts = new List<string>();
        foreach (var row in rows) parts.Add(string.Join("|", row));
        return string.Join("¶", parts);
    }
}
