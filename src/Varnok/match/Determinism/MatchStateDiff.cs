using System;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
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
        foreach (var field in FieldsOf(a.Record.GetType()))
        {
            if (lines.Count >= max) return;
            string va = Value(field.GetValue(a.Record));
            string vb = Value(field.GetValue(b.Record));
            if (!string.Equals(va, vb, StringComparison.Ordinal)) lines.Add(a.Label + "." + field.Name + ": " + va + " / " + vb);
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>Public instance fields, the base level's first, each level in declaration order.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var cached)) return cached;
            var levels = new List<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType) levels.Insert(0, t);
            var result = new List<FieldInfo>();
            foreach (var level in levels)
            {
                var declared = level.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                Array.Sort(declared, (x, y) => x.MetadataToken.CompareTo(y.MetadataToken));
                result.AddRange(declared);
            }
            return Fields[type] = result.ToArray();
        }
    }

    private static string Value(object? value)
    {
        switch (value)
        {
            case null: return "null";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case int i: return i.ToString(CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case string s: return "\"" + s + "\"";
            case IntKeyedMap<int[]> map:
            {
                var items = new ObjectItem[1];
                int index = 0;
                ObjectArray.WriteIntArrayMap(items, ref index, map);
                return items[0].ToString();
            }
            case IntKeyedMap<IntKeyedMap<int[]>> nested:
            {
                var items = new ObjectItem[1];
                int index = 0;
                ObjectArray.WriteNestedIntArrayMap(items, ref index, nested);
                return items[0].ToString();
            }
            default: return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "?";
        }
    }
}
