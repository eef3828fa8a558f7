using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Config.Service;

/// <summary>Read access to card kinds, per-era tables, global constants and eras.</summary>
public interface IConfigService : IService
{
    /// <summary>Raised once, when the configuration has loaded.</summary>
    event Action? OnConfigServiceInitialized;

    GlobalConstantsConfig GlobalConfig { get; }

    /// <summary>The number of eras in the era table.</summary>
    int MaxEra { get; }

    /// <summary>The card kind with that id; an unknown id throws a key-not-found error.</summary>
    ArchetypeConfig GetArchetypeConfig(string id);

    ArchetypeOutpostConfig GetOutpostArchetypeConfig();

    /// <summary>A new list of every card kind, in the order of the id-keyed table.</summary>
    List<ArchetypeConfig> GetAllArchetypes();
}
