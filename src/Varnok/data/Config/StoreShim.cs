// Temporary stand-in for the data store's base classes until the store lands; removed at that merge.
using System.Collections.Generic;

namespace Core.GameData;

public abstract class DataAssetId
{
    public string ID { get; set; } = string.Empty;
}

public abstract class ScriptableData : DataAssetId
{
}

public abstract class ScriptableDataBaseAbstract : ScriptableData
{
}

public abstract class ScriptableDataBase<T> : ScriptableDataBaseAbstract where T : DataAssetId
{
    public List<T> dataBase = new();
}
