using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The list of effects the game can play: which template each effect type uses.</summary>
public sealed class EffectAssets
{
    public List<EffectAssetElement> _data = new();

    public IReadOnlyList<EffectAssetElement> Data => _data;
}

/// <summary>One effect of the list: its type, the address of its template, and the template once loaded.</summary>
public sealed class EffectAssetElement
{
    public EffectType EffectType;
    public string address = string.Empty;

    public PoolableComponent? Template { get; private set; }

    public bool Loaded => Template is not null;

    /// <summary>Calls <paramref name="onLoaded"/> at once when loaded; otherwise loads the template (pooled) and calls it then.</summary>
    public void Load(Action? onLoaded)
    {
        if (Loaded)
        {
            onLoaded?.Invoke();
            return;
        }
        ServiceManager.Get<IAssetLoadingService>().LoadAsset<PoolableComponent>(address, template =>
        {
            Template = template;
            onLoaded?.Invoke();
        }, true);
    }
}

/// <summary>What a play request returns: the list's element and, once spawned, the effect object.</summary>
public sealed class EffectInstance
{
    public EffectAssetElement? AssetElement { get; set; }
    public PoolableComponent? ViewInstance { get; set; }

    public bool IsActive => ViewInstance is { IsAlive: true } view && view.SceneObject.ActiveInHierarchy;
}
