using System.Threading;
using System.Threading.Tasks;
using Brokmoor.Varnok.Config.Content;
using Core.GameData;

namespace Brokmoor.Varnok.Config;

/// <summary>
/// The game's data store as the services load it: one shared store, built from the shipped manifest and sheets on
/// first use (downloaded copies of this app version preferred), and the services' settings file.
/// </summary>
public static class GameDataStore
{
    private static Task<ScriptableDataManager>? _ahead;

    /// <summary>
    /// Starts loading the shipped store on a worker thread, so that it is ready, or nearly, when the services ask
    /// for it; the next <see cref="Load"/> takes it. Nothing may touch the store or the data classes until then.
    /// </summary>
    public static void LoadAhead()
    {
        if (_ahead is not null || ScriptableDataManager.Instance is not null) return;
        ConfigDataClasses.Register();
        _ahead = Task.Run(static () => ScriptableDataManager.LoadFromManifest(null, AutoLoadMode.AtStart));
    }

    /// <summary>The store loaded ahead, else the registered store, or the shipped one, loaded now.</summary>
    public static ScriptableDataManager Load()
    {
        if (Interlocked.Exchange(ref _ahead, null) is { } ahead) return ahead.GetAwaiter().GetResult();
        ConfigDataClasses.Register();
        return ScriptableDataManager.Instance ?? ScriptableDataManager.LoadFromManifest(null, AutoLoadMode.AtStart);
    }

    /// <summary>The services' settings, or null (logged) when the file cannot be read.</summary>
    public static ServiceSettingsData? LoadServiceSettings() =>
        ContentFiles.TryLoad(ContentFiles.ServiceSettingsFile, out ServiceSettingsData settings) ? settings : null;
}
