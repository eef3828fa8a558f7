using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Xunit;

namespace Varnok.Tests;

/// <summary>
/// The direction of references between the game's folders, read from the built assembly. The floors: contracts (the
/// locator, the service base, shared value types) below everything; data above it; the match engine above data,
/// reading nothing else of the game and of the engine only its log; the subsystems above the match; the composition
/// root (the service manager, the game's entry, the stand-ins, the headless runner, the match's listeners) above
/// them all, referenced by nothing.
/// </summary>
public sealed class FloorTests
{
    private static readonly Lazy<TypeReferences> References = new(() => new TypeReferences(typeof(GameplayService).Assembly.Location));

    private static readonly Dictionary<string, int> Floor = new(StringComparer.Ordinal)
    {
        ["contracts"] = 0,
        ["data"] = 1,
        ["match"] = 2,
        ["framework"] = 3,
        ["frontend"] = 3,
        ["online"] = 3,
        ["presentation"] = 3,
        ["telemetry"] = 3,
        ["root"] = 4,
    };

    /// <summary>References up the floors that the services' own parts ask for, each by the two types.</summary>
    private static readonly HashSet<(string From, string To)> Allowed = new()
    {
        // The deck service builds a first deck from the cards the player's level has unlocked, and reports every save.
        ("Brokmoor.Varnok.Gameplay.Deck.DeckService", "Brokmoor.Varnok.Progression.ILevelService"),
        ("Brokmoor.Varnok.Gameplay.Deck.DeckService", "Brokmoor.Varnok.Analytics.IAnalyticsService"),
    };

    /// <summary>Subsystem folders that still refer to each other both ways.</summary>
    private static readonly HashSet<(string, string)> BothWays = new()
    {
        ("data", "frontend"),
        ("framework", "frontend"),
        // The in-match interface is made of the framework's widgets and follows the level and the tutorial, while the
        // framework's widgets and the menus play the audio that presentation holds.
        ("framework", "presentation"),
        ("frontend", "presentation"),
    };

    private static string FolderOf(string file)
    {
        string path = file.Replace('\\', '/');
        const string Root = "/src/Varnok/";
        int at = path.IndexOf(Root, StringComparison.Ordinal);
        Assert.True(at >= 0, "not a file of the game: " + file);
        string rest = path[(at + Root.Length)..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        Assert.True(slash > 0, "a file outside the game's folders: " + rest);
        return rest[..slash];
    }

    private static IEnumerable<(string From, string FromFolder, string To, string ToFolder)> FolderReferences()
    {
        var refs = References.Value;
        foreach (var (type, uses) in refs.Uses)
        {
            if (!refs.FileOf.TryGetValue(type, out string? file)) continue;
            string from = FolderOf(file);
            foreach (string used in uses)
                if (refs.FileOf.TryGetValue(used, out string? usedFile) && FolderOf(usedFile) is var to && to != from)
                    yield return (type, from, used, to);
        }
    }

    [Fact]
    public void EveryTypeLivesInAFloorFolder()
    {
        var refs = References.Value;
        Assert.True(refs.FileOf.Count > 300, "only " + refs.FileOf.Count + " types placed");
        Assert.All(refs.FileOf.Values, file => Assert.True(Floor.ContainsKey(FolderOf(file)), file));
    }

    [Fact]
    public void NoReferenceGoesUpTheFloors()
    {
        var wrong = FolderReferences()
            .Where(r => Floor[r.ToFolder] > Floor[r.FromFolder] && !Allowed.Contains((r.From, r.To)))
            .Select(r => $"{r.FromFolder} -> {r.ToFolder}: {r.From} uses {r.To}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void TheMatchEngineReadsNothingOfTheEngineButItsLog()
    {
        var refs = References.Value;
        var wrong = new List<string>();
        foreach (var (type, namespaces) in refs.OutsideNamespaces)
        {
            if (!refs.FileOf.TryGetValue(type, out string? file) || FolderOf(file) != "match") continue;
            foreach (string ns in namespaces)
                if (!(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns == "Stage.Logging" || ns == "MessagePack"))
                    wrong.Add(type + " uses " + ns);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void OnlyTheKnownSubsystemPairsReferToEachOtherBothWays()
    {
        var pairs = FolderReferences().Select(r => (r.FromFolder, r.ToFolder)).ToHashSet();
        var both = pairs.Where(p => string.CompareOrdinal(p.FromFolder, p.ToFolder) < 0 && pairs.Contains((p.ToFolder, p.FromFolder))).ToHashSet();
        Assert.Equal(BothWays.OrderBy(p => p), both.OrderBy(p => p));
    }
}
