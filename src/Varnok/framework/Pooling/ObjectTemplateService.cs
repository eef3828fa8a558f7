using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Pooling;

/// <summary>
/// The view-facing front of <see cref="IAssetLoadingService"/>: a template's address is its folder (UI or
/// gameplay) followed directly by its asset name, which already ends in <see cref="TemplateExtension"/>.
/// Everything goes through pools. <see cref="UnloadAll"/> unloads the addresses passed to <see cref="Load{T}"/>
/// (not those only ever spawned).
/// </summary>
public sealed class ObjectTemplateService : IObjectTemplateService
{
    public const string UiTemplateFolder = "Templates/UI/";
    public const string GameplayTemplateFolder = "Templates/Gameplay/";

    /// <summary>The ending of every template's asset name (the configuration's template names add it).</summary>
    public const string TemplateExtension = ".template";

    private readonly HashSet<string> _loadedAddresses = new(StringComparer.Ordinal);
    private IAssetLoadingService? _assets;

    /// <summary><paramref name="assets"/> defaults to the registered <see cref="IAssetLoadingService"/>, fetched at first use.</summary>
    public ObjectTemplateService(IAssetLoadingService? assets = null) => _assets = assets;

    public bool IsInitialized { get; private set; }

    /// <summary>Addresses loaded through <see cref="Load{T}"/> and not yet unloaded.</summary>
    public IReadOnlyCollection<string> LoadedAddresses => _loadedAddresses;

    private IAssetLoadingService Assets => _assets ??= ServiceManager.Get<IAssetLoadingService>();

    public static string AddressOf(string assetName, bool ui) => (ui ? UiTemplateFolder : GameplayTemplateFolder) + assetName;

    public void Initialize() => IsInitialized = true;

    public void Load<T>(string assetName, Action<T?>? onLoaded, bool ui) where T : Component
    {
        string address = AddressOf(assetName, ui);
        _loadedAddresses.Add(address);
        Assets.LoadAsset(address, onLoaded, true);
    }

    public void Spawn<T>(string assetName, Action<T>? onSpawned, bool ui) where T : Component =>
        Assets.SpawnAsset(AddressOf(assetName, ui), onSpawned, true);

    public void DeSpawn<T>(T instance) where T : Component => Assets.DeSpawnAsset(instance);

    public void UnloadAll()
    {
        foreach (string address in _loadedAddresses) Assets.DisposeAsset(address);
        _loadedAddresses.Clear();
    }
}
