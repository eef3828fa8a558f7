namespace Core.GameData;

/// <summary>A data asset with an id. The id is the asset's name: setting it renames the asset.</summary>
public abstract class DataAssetId
{
    private string _name = string.Empty;

    /// <summary>The asset's name.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The asset's id, which is its name; ids compare as exact, case-sensitive strings.</summary>
    public string ID
    {
        get => _name;
        set => Name = value;
    }

    public override string ToString() => $"{GetType().Name} '{_name}'";
}
