using System;
using System.Collections.Generic;
using Stage.Logging;

namespace Core.GameData;

/// <summary>A database asset: many entries of one kind, found by id.</summary>
public abstract class ScriptableDataBaseAbstract : ScriptableData
{
    /// <summary>The class of the entries.</summary>
    public abstract Type EntryType { get; }

    public abstract int Count { get; }

    public abstract bool TryGetData(string id, out DataAssetId? data);

    /// <summary>Makes a new empty entry named <paramref name="id"/>; it lives until the app ends (not saved).</summary>
    public abstract DataAssetId AddData(string id);

    public abstract void Remove(DataAssetId data);

    public abstract List<DataAssetId> GetDataAsList();

    public abstract DataAssetId GetFirst();

    /// <summary>The entry with <paramref name="id"/>, made silently when missing: the sheet load builds the store this way.</summary>
    internal abstract DataAssetId GetOrCreateEntry(string id);

    /// <summary>Drops every entry (a load that starts again from its sheets).</summary>
    internal abstract void ClearEntries();
}

/// <summary>A database of entries of type <typeparamref name="T"/> with a lazily built id index.</summary>
public abstract class ScriptableDataBase<T> : ScriptableDataBaseAbstract where T : DataAssetId, new()
{
    /// <summary>The entries, in stored order.</summary>
    public List<T> dataBase = new();

    /// <summary>Whether lookups go through the id index (otherwise a scan in list order).</summary>
    public bool enableFastSearch = true;

    private Dictionary<string, T>? _fastData;

    public override Type EntryType => typeof(T);

    public override int Count => dataBase?.Count ?? 0;

    /// <summary>
    /// Builds the id index when it is missing, or always with <paramref name="forceRebuild"/>. A duplicate id
    /// throws <see cref="ArgumentException"/> and leaves no index, so the next lookup fails the same way.
    /// </summary>
    public void InitializeFastSearch(bool forceRebuild)
    {
        dataBase ??= new List<T>();
        if (!enableFastSearch) return;
        if (_fastData is not null && !forceRebuild) return;
        var index = _fastData ?? new Dictionary<string, T>(dataBase.Count, StringComparer.Ordinal);
        _fastData = null;
        index.Clear();
        foreach (var entry in dataBase)
        {
            if (!index.TryAdd(entry.ID, entry))
                throw new ArgumentException($"Data: duplicate id '{entry.ID}' in {Name}.");
        }
        _fastData = index;
    }

    public void Add(T entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        dataBase ??= new List<T>();
        dataBase.Add(entry);
        InitializeFastSearch(true);
    }

    /// <summary>The entry with <paramref name="id"/>; through the index an unknown id is an error.</summary>
    public T? Get(string id)
    {
        InitializeFastSearch(false);
        if (enableFastSearch) return _fastData![id];
        foreach (var e in dataBase)
            if (e.ID == id) return e;
        return null;
    }

    public bool TryGet(string id, out T? entry)
    {
        InitializeFastSearch(false);
        if (enableFastSearch) return _fastData!.TryGetValue(id, out entry);
        foreach (var e in dataBase)
        {
            if (e.ID == id)
            {
                entry = e;
                return true;
            }
        }
        entry = null;
        return false;
    }

    public override bool TryGetData(string id, out DataAssetId? data)
    {
        bool found = TryGet(id, out var entry);
        data = entry;
        return found;
    }

    public override DataAssetId AddData(string id)
    {
        var entry = new T { ID = id };
        Add(entry);
        InitializeFastSearch(true);
        Log.Warning($"Data: entry '{id}' added to {Name} at run time; it is not saved.");
        return entry;
    }

    internal override DataAssetId GetOrCreateEntry(string id)
    {
        if (TryGet(id, out var found)) return found!;
        var entry = new T { ID = id };
        dataBase.Add(entry);
        // The lookup above built the index, and it lacks this id: one more key is what a rebuild would give, so a
        // sheet of n rows loads in O(n) rather than rebuilding the index for every row.
        if (enableFastSearch) _fastData!.Add(id, entry);
        return entry;
    }

    internal override void ClearEntries()
    {
        dataBase ??= new List<T>();
        dataBase.Clear();
        InitializeFastSearch(true);
    }

    public override void Remove(DataAssetId data)
    {
        if (data is not T entry)
            throw new InvalidCastException($"Data: {Name} holds {typeof(T).Name} entries, not {data?.GetType().Name ?? "null"}.");
        dataBase.Remove(entry);
        InitializeFastSearch(true);
    }

    public override List<DataAssetId> GetDataAsList()
    {
        var list = new List<DataAssetId>(Count);
        if (dataBase is not null)
            foreach (var e in dataBase) list.Add(e);
        return list;
    }

    public override DataAssetId GetFirst()
    {
        if (dataBase is null || dataBase.Count == 0) throw new InvalidOperationException($"Data: {Name} is empty.");
        return dataBase[0];
    }
}
