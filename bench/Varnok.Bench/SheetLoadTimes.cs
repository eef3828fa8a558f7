/*
 * Times the two steps of loading a large sheet, parsing the CSV text and importing the parsed
 * rows. Run enlarges the shipped sheet in memory, then puts each step under the stopwatch by
 * itself. The data manager is a shared instance, so it is cleared before the store is loaded and
 * again at the end.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using Brokmoor.Varnok.Config;
using Core.GameData;
using Core.GameData.Sheets;
using Stage.Logging;

namespace Varnok.Bench;

/// <summary>
/// <c>sheets [rows]</c>: loads a units sheet of 30,000 rows (the shipped rows repeated under new ids) into an empty
/// database, through the CSV reader and the import, and prints the time of each step.
/// </summary>
internal static class SheetLoadTimes
{
    public static int Run(string[] args)
    {
        int rows = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30_000;
        Log.AddSink(new ConsoleLogSink { MinimumLevel = LogLevel.Error });
        using var host = new Stage.Hosting.HeadlessHost();
        ConfigDataClasses.Register();
        ScriptableDataManager.ClearInstance();
        var store = ScriptableDataManager.LoadFromManifest(AppContext.BaseDirectory, AutoLoadMode.Never);

        var shipped = CSVReader.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Resources", "Sheets", "UnitsDataBase.csv"));
        var text = new StringBuilder();
        // The rows above the data are copied unchanged, since the import expects data to start at
        // FirstDataRow.
        for (int r = 0; r < SheetsDataParser.FirstDataRow; r++) text.AppendLine(string.Join(",", shipped[r]));
        int template = SheetsDataParser.FirstDataRow;
        for (int i = 0; i < rows; i++)
        {
            // Cycles through the data rows except the last. With 12 rows and data from index 2,
            // the divisor is 9: i = 8 takes row 10 and i = 9 returns to row 2.
            var row = shipped[template + i % (shipped.Count - template - 1)];
            text.Append("unit_").Append(i.ToString(CultureInfo.InvariantCulture));
            for (int c = 1; c < row.Count; c++) text.Append(',').Append(row[c]);
            text.Append('\n');
        }
        string csv = text.ToString();

        var clock = Stopwatch.StartNew();
        var parsed = CSVReader.LoadFromString(csv);
        double read = clock.Elapsed.TotalMilliseconds;
        var units = new UnitsDataBase { Name = "BenchUnits" };
        store.gameData.Add(units);
        // Restarted so that creating and adding the database is not counted.
        clock.Restart();
        bool applied = SheetsDataParser.SheetToData(parsed, units);
        double apply = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows} rows ({csv.Length / 1024} KB): read {read:0.#} ms, applied {apply:0.#} ms ({(applied ? units.Count + " entries" : "refused")})"));
        ScriptableDataManager.ClearInstance();
        return 0;
    }
}
