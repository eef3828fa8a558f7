using System;
using System.Collections.Generic;
using System.Globalization;
using Brokmoor.Varnok.Multiplayer.Data;

namespace Brokmoor.Varnok.Gameplay.Determinism;

/// <summary>
/// Where two captured matches differ: one line per difference, naming the record ("Unit 17", "Player 1", "Match")
/// and the field with both values, floats at their exact values. Objects are paired by kind and spawn id.
/// </summary>
public static class MatchStateDiff
{
    /// <summary>
    /// The first <paramref name="max"/> differences; empty when the states hash alike. Two peers draw their own cards
    /// and bots, so between peers pass <paramref name="random"/> false: the rules' random state is then left out.
    /// </summary>
    public static IReadOnlyList<string> Compare(MatchState a, MatchState b, int max = 20, bool random = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var lines = new List<string>();
        if (random ? a.Hash == b.Hash : a.RecordsHash == b.RecordsHash) return lines;

        var inB = new Dictionary<string, MatchStateEntry>(b.Entries.Count, StringComparer.Ordinal);
        foreach (var entry in b.Entries) inB.TryAdd(entry.Label, entry);
        var inA = new HashSet<string>(StringComparer.Ordinal);

        foreach (var entry in a.Entries)
        {
            if (lines.Count >= max) return lines;
            inA.Add(entry.Label);
            if (!inB.TryGetValue(entry.Label, out var other))
            {
                lines.Add(entry.Label + ": only in the first state");
                continue;
            }
            CompareFields(entry, other, lines, max);
        }
        foreach (var entry in b.Entries)
        {
            if (lines.Count >= max) return lines;
            if (!inA.Contains(entry.Label)) lines.Add(entry.Label + ": only in the second state");
        }

        for (int i = 0; i < MatchState.ListNames.Length && lines.Count < max; i++)
        {
            if (a.ListCounts[i] != b.ListCounts[i])
                lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1} objects / {2}", MatchState.ListNames[i], a.ListCounts[i], b.ListCounts[i]));
        }
        if (random && lines.Count < max && !a.RandomState.SequenceEqual(b.RandomState)) lines.Add("Random: the rules' generator is in another state");
        if (lines.Count == 0) lines.Add("the same records in another order");
        return lines;
    }

    /// <summary>The differences as one text, a line each; empty when the states hash alike.</summary>
    public static string Describe(MatchState a, MatchState b, int max = 20, bool random = true) =>
        string.Join("\n", Compare(a, b, max, random));

    private static void CompareFields(MatchStateEntry a, MatchStateEntry b, List<string> lines, int max)
    {
        if (a.Record.GetType() != b.Record.GetType())
        {
            lines.Add(a.Label + ": record " + a.Record.GetType().Name + " / " + b.Record.GetType().Name);
            return;
        }
        var va = RecordFields.Values(a.Record);
        var vb = RecordFields.Values(b.Record);
        for (int i = 0; i < va.Count && lines.Count < max; i++)
        {
            if (!string.Equals(va[i].Value, vb[i].Value, StringComparison.Ordinal))
                lines.Add(a.Label + "." + va[i].Key + ": " + va[i].Value + " / " + vb[i].Value);
        }
    }
}
