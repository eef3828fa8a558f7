using System;
using System.Collections.Generic;

namespace Stage.Rendering;

/// <summary>
/// The game's sorting layers, looked up by name. A layer's id is its place in the list, and layers draw in id order
/// (a higher id draws above a lower one), before sorting orders are compared. The engine knows only "Default"; the
/// game names its layers with <see cref="Configure"/> before it draws.
/// </summary>
public static class SortingLayers
{
    public const int Default = 0;

    private static string[] _names = { "Default" };
    private static Dictionary<string, int> _ids = BuildIndex(_names);

    /// <summary>The layer names in draw order.</summary>
    public static IReadOnlyList<string> Names => _names;

    public static int Count => _names.Length;

    /// <summary>Replaces the layer list; the first layer must be "Default".</summary>
    public static void Configure(IReadOnlyList<string> namesInDrawOrder)
    {
        ArgumentNullException.ThrowIfNull(namesInDrawOrder);
        if (namesInDrawOrder.Count == 0 || namesInDrawOrder[0] != "Default")
            throw new ArgumentException("The first sorting layer must be \"Default\".", nameof(namesInDrawOrder));
        var names = ToArray(namesInDrawOrder);
        var ids = BuildIndex(names);
        _names = names;
        _ids = ids;
    }

    /// <summary>The id of the layer called <paramref name="name"/>; false for an unknown name.</summary>
    public static bool TryGetId(string? name, out int id)
    {
        if (name is not null && _ids.TryGetValue(name, out id)) return true;
        id = Default;
        return false;
    }

    /// <summary>The id of the layer called <paramref name="name"/>; an unknown name is an error.</summary>
    public static int NameToId(string name)
    {
        if (TryGetId(name, out int id)) return id;
        throw new ArgumentException($"There is no sorting layer called '{name}'.", nameof(name));
    }

    public static string IdToName(int id) =>
        (uint)id < (uint)_names.Length ? _names[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "No sorting layer has this id.");

    public static bool IsValid(int id) => (uint)id < (uint)_names.Length;

    private static string[] ToArray(IReadOnlyList<string> list)
    {
        var a = new string[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i] ?? throw new ArgumentException("A sorting layer name is null.");
        return a;
    }

    private static Dictionary<string, int> BuildIndex(string[] names)
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
            if (!ids.TryAdd(names[i], i)) throw new ArgumentException($"The sorting layer '{names[i]}' is listed twice.");
        return ids;
    }
}
