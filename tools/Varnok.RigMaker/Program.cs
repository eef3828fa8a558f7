using System;
using System.IO;
using Brokmoor.Varnok.Art;

namespace Brokmoor.Varnok.RigMaker;

/// <summary>
/// Writes the game's rig files from the art: <c>dotnet run --project tools/Varnok.RigMaker [FOLDER]</c>, by default into
/// src/Varnok/Resources/Rigs of the repository it runs in. Rig files of the folder that it no longer makes are removed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : DefaultFolder();
        Directory.CreateDirectory(folder);
        var rigs = RigCatalog.Make(GameArt.CreateBook());
        var written = new System.Collections.Generic.HashSet<string>(StringComparer.Ordinal);
        long bytes = 0;
        foreach (var (file, json) in rigs)
        {
            File.WriteAllText(Path.Combine(folder, file), json);
            written.Add(file);
            bytes += json.Length;
        }
        foreach (string old in Directory.GetFiles(folder, "*.json"))
            if (!written.Contains(Path.GetFileName(old))) File.Delete(old);
        Console.WriteLine($"Wrote {rigs.Count} rigs ({bytes / 1024} KB) to {folder}");
        return 0;
    }

    private static string DefaultFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varnok.slnx"))) return Path.Combine(dir.FullName, "src", "Varnok", "Resources", "Rigs");
        throw new InvalidOperationException("Run it inside the repository, or name the folder to write.");
    }
}
