using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the configuration service (a component): ready at once (raising its initialized event in
/// <see cref="Initialize"/>) with an empty configuration. It loads no data store: it knows no card kind, so
/// <see cref="GetArchetypeConfig"/> throws for every id, and the global constants are an empty asset.
/// </summary>
public class PlaceholderConfigService : Component, IConfigService
{
    private readonly GlobalConstantsConfig _global = new();
    private readonly ArchetypeOutpostConfig _outpost = new();

    public bool IsInitialized { get; private set; }
    public event Action? OnConfigServiceInitialized;
    public GlobalConstantsConfig GlobalConfig => _global;
    public int MaxEra => 5;

    public void Initialize()
    {
        IsInitialized = true;
        OnConfigServiceInitialized?.Invoke();
    }

    public ArchetypeConfig GetArchetypeConfig(string id) =>
        throw new KeyNotFoundException($"[Placeholder] No card kind '{id}': the configuration is not loaded yet");

    public ArchetypeOutpostConfig GetOutpostArchetypeConfig() => _outpost;

    public List<ArchetypeConfig> GetAllArchetypes() => new();
}
