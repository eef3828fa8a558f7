using System;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the view template service: ready at once; it loads no template and never calls back (each request logs a warning).</summary>
public class PlaceholderObjectTemplateService : IObjectTemplateService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
    public void Load<T>(string assetName, Action<T>? onLoaded, bool ui) where T : Component => NotAvailable(assetName);
    public void Spawn<T>(string assetName, Action<T>? onSpawned, bool ui) where T : Component => NotAvailable(assetName);
    public void DeSpawn<T>(T instance) where T : Component { }
    public void UnloadAll() { }

    private static void NotAvailable(string name) => PlaceholderLog.NotAvailable($"IObjectTemplateService (template '{name}')");
}
