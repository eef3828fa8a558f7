using Brokmoor.Varnok.Config.Content;
using Core.GameData;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// The game's data store as the services load it: one shared store, built from the shipped manifest and sheets on
/// first use (downloaded copies of this app version preferred), and the services' settings file.
/// </summary>
public static class GameDataStore
{
    /// <summary>The registered store, or the shipped one, loaded now.</summary>
    public static ScriptableDataManager Load()
    {
        ConfigDataClasses.Register();
        return ScriptableDataManager.Instance ?? ScriptableDataManager.LoadFromManifest(null, AutoLoadMode.AtStart);
    }

    /// <summary>The services' settings, or null (logged) when the file cannot be read.</summary>
    public static ServiceSettingsData? LoadServiceSettings() =>
        ContentFiles.TryLoad(ContentFiles.ServiceSettingsFile, out ServiceSettingsData settings) ? settings : null;
}
