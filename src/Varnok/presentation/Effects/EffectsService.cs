using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Loads the effect templates of its list by type and plays them at a planet angle and height or at a view's spot.
/// The list is empty until the effects themselves are made: every play then returns an empty instance, and
/// <see cref="LoadAll"/> reports at once, so the match scene's preload does not wait on effects that do not exist.
/// </summary>
public sealed class EffectsService : Component, IEffectsService
{
    public EffectAssets effectAssets = new();

    private readonly Dictionary<EffectType, EffectAssetElement> _effects = new();
    private IPoolingService? _poolingService;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        _poolingService = ServiceManager.Get<IPoolingService>();
        foreach (var element in effectAssets.Data) _effects.Add(element.EffectType, element);
        IsInitialized = true;
    }

    public void LoadEffect(EffectType effectType, Action? onLoaded)
    {
        if (effectType == EffectType.None) return;
        if (!_effects.TryGetValue(effectType, out var element))
        {
            // Until the effects are made the list is empty, and asking for one is no data error yet.
            if (_effects.Count > 0) Log.Error("Effect " + effectType + " is not in the effect list");
            return;
        }
        element.Load(onLoaded);
    }

    public void LoadAll(Action? onAllLoaded)
    {
        var list = effectAssets.Data;
        // Nothing to wait for: report at once (counting completions would never reach the end of an empty list).
        if (list.Count == 0)
        {
            onAllLoaded?.Invoke();
            return;
        }
        int loaded = 0;
        void Count()
        {
            loaded++;
            if (loaded == list.Count) onAllLoaded?.Invoke();
        }
        for (int i = 0; i < list.Count; i++) LoadEffect(list[i].EffectType, Count);
    }

    public EffectInstance PlayEffect(EffectType effectType, GameplayObjectDisplay parent) =>
        Play(effectType, parent, 0f, 0f);

    public EffectInstance PlayEffect(EffectType effectType, float angle, float y) => Play(effectType, null, angle, y);

    private EffectInstance Play(EffectType effectType, GameplayObjectDisplay? parent, float angle, float y)
    {
        var instance = new EffectInstance();
        if (!_effects.TryGetValue(effectType, out var element)) return instance;
        instance.AssetElement = element;
        if (!element.Loaded)
        {
            Log.Error("Asset for effect:'" + effectType + "' is not loaded");
            element.Load(null);
            return instance;
        }
        ServiceManager.Get<IAssetLoadingService>().SpawnAsset<PoolableComponent>(element.address, effect =>
        {
            instance.ViewInstance = effect;
            var world = GameplayWorldDisplay.Instance;
            if (world is null) return;
            world.SetEffectToParent(effect);
            float a = parent is null ? angle : parent.Angle, h = parent is null ? y : parent.Y;
            var p = world.AngleToWorldPosition(a, h);
            effect.Transform.LocalEulerAngles = new Vector3(0f, 0f, a);
            effect.Transform.Position = new Vector3(p.X, p.Y, 0f);
        }, true);
        return instance;
    }

    /// <summary>Hides or gives back an effect that is playing.</summary>
    public void Stop(EffectInstance? instance)
    {
        if (instance?.ViewInstance is not { } view || _poolingService is null) return;
        _poolingService.DeSpawn(view);
    }
}
