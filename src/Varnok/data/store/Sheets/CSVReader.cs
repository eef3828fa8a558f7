using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Core.GameData.Sheets;

/// <summary>
/// The sheet CSV dialect. Reading: a quote toggles quoting anywhere in a cell, two quotes inside quotes are one
/// quote, commas and line feeds inside quotes belong to the cell, carriage returns are dropped everywhere, and the
/// end of the text always closes one last cell and row (so a trailing line feed yields a row with one empty cell).
/// Writing quotes exactly the cells that need it, in the form the reader reads back.
/// </summary>
public static class CSVReader
{
    /// <summary>Reads a whole file; a missing file throws <see cref="FileNotFoundException"/>.</summary>
    public static List<List<string>> LoadFromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("Sheet file not found.", path);
        return LoadFromString(File.ReadAllText(path, Encoding.UTF8));
    }

    public static List<List<string>> LoadFromString(string text) => Read(text, out _, out _);

    /// <summary>
    /// Reads like <see cref="LoadFromString"/>, but refuses a text whose last quote is never closed (it would
    /// swallow every row after it into one cell), naming the row and column where that quote opened.
    /// </summary>
    public static bool TryLoadFromString(string text, out List<List<string>> rows, out string error)
    {
        rows = Read(text, out int openRow, out int openColumn);
        if (openRow < 0)
        {
            error = string.Empty;
            return true;
        }
        error = $"the quote opened in row {openRow}, column {openColumn} is never closed, so every row after it would be one cell";
        return false;
    }

    /// <summary>The rows; <paramref name="openRow"/> is the row of a quote still open at the end, else −1.</summary>
    private static List<List<string>> Read(string text, out int openRow, out int openColumn)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        openRow = openColumn = -1;
        text ??= string.Empty;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '"')
            {
                if (!quoted)
                {
                    quoted = true;
                    openRow = rows.Count;
                    openColumn = row.Count;
                }
                else if (i + 1 < text.Length && text[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else
                {
                    quoted = false;
                }
                continue;
            }
            if (!quoted && c == ',')
            {
                row.Add(cell.ToString());
                cell.Clear();
                continue;
            }
            if (!quoted && c == '\n')
            {
                row.Add(cell.ToString());
                cell.Clear();
                rows.Add(row);
                row = new List<string>();
                continue;
            }
            cell.Append(c);
        }
        row.Add(cell.ToString());
        rows.Add(row);
        if (!quoted) openRow = openColumn = -1;
        return rows;
    }

    /// <summary>
    /// Cells joined by <paramref name="separator"/>, rows by a line feed, none after the last row. A cell holding
    /// the separator, a quote, a line feed or a carriage return is quoted with its quotes doubled.
    /// </summary>
    public static string ToCsv(List<List<string>> rows, char separator = ',')
    {
        var sb = new StringBuilder();
        for (int r = 0; r < rows.Count; r++)
        {
            if (r > 0) sb.Append('\n');
            var row = rows[r];
            for (int c = 0; c < row.Count; c++)
            {
                if (c > 0) sb.Append(separator);
                AppendCell(sb, row[c] ?? string.Empty, separator);
            }
        }
        return sb.ToString();
    }

    private static void AppendCell(StringBuilder sb, string cell, char separator)
    {
        bool needsQuotes = false;
        foreach (char ch in cell)
        {
            if (ch == separator || ch == '"' || ch == '\n' || ch == '\r')
            {
                needsQuotes = true;
                break;
            }
        }
        if (!needsQuotes)
        {
            sb.Append(cell);
            return;
        }
        sb.Append('"');
        foreach (char ch in cell)
        {
            if (ch == '"') sb.Append('"');
            sb.Append(ch);
        }
        sb.Append('"');
    }
}
