using System.Collections.Generic;

namespace Core.GameData;

/// <summary>One thing wrong with the loaded store: the asset, the entry (null for a single asset) and why.</summary>
public sealed record DataProblem(ScriptableData Asset, DataAssetId? Entry, string Reason);

/// <summary>What the store's checks found; filled by the checks registered with <see cref="DataClassRegistry.AddCheck"/>.</summary>
public sealed class DataProblems
{
    private readonly List<DataProblem> _items = new();

    public IReadOnlyList<DataProblem> Items => _items;

    public int Count => _items.Count;

    public void Add(ScriptableData asset, DataAssetId? entry, string reason) => _items.Add(new DataProblem(asset, entry, reason));
}
