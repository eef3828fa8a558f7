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
/// Templates load on request and stay loaded; effect objects live in their pools. The list is checked as it is
/// read: an element of type <see cref="EffectType.None"/>, of a value outside the type, or a second element of one
/// type is logged and left out, so a slip in the list never holds up the match scene's preload.
/// </summary>
public sealed class EffectsService : Component, IEffectsService
{
    public EffectAssets effectAssets = new();

    private readonly Dictionary<EffectType, EffectAssetElement> _effects = new();
    private readonly List<EffectAssetElement> _loadable = new();
    private IPoolingService? _poolingService;

    public bool IsInitialized { get; private set; }

    /// <summary>The elements that can load, in list order.</summary>
    public IReadOnlyList<EffectAssetElement> Loadable => _loadable;

    public void Initialize()
    {
        _poolingService = ServiceManager.Get<IPoolingService>();
        _effects.Clear();
        _loadable.Clear();
        var list = effectAssets.Data;
        for (int i = 0; i < list.Count; i++)
        {
            var element = list[i];
            var type = element.EffectType;
            if (type == EffectType.None || !Enum.IsDefined(type))
            {
                Log.Error("[EffectsService] Element " + i + " of the effect list has the type " + type + ", which plays nothing: it is left out");
                continue;
            }
            if (!_effects.TryAdd(type, element))
            {
                Log.Error("[EffectsService] Element " + i + " of the effect list is a second " + type + ": it is left out");
                continue;
            }
            _loadable.Add(element);
        }
        IsInitialized = true;
    }

    public void LoadEffect(EffectType effectType, Action? onLoaded)
    {
        if (effectType == EffectType.None) return;
        if (!_effects.TryGetValue(effectType, out var element))
        {
            Log.Error("[EffectsService] The effect " + effectType + " is not in the effect list");
            return;
        }
        element.Load(onLoaded);
    }

    public void LoadAll(Action? onAllLoaded)
    {
        int expected = _loadable.Count;
        if (expected == 0)
        {
            onAllLoaded?.Invoke();
            return;
        }
        // The counter belongs to this call; each load reports once, whether its template arrived or not.
        int loaded = 0;
        void Count()
        {
            if (++loaded == expected) onAllLoaded?.Invoke();
        }
        for (int i = 0; i < expected; i++) LoadEffect(_loadable[i].EffectType, Count);
    }

    public EffectInstance PlayEffect(EffectType effectType, GameplayObjectDisplay parent) => Play(effectType, parent, 0f, 0f);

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
            if (world is null)
            {
                // No planet to stand on outside the match scene: back to the pool at once.
                (_poolingService ?? ServiceManager.Get<IPoolingService>()).DeSpawn(effect);
                return;
            }
            world.SetEffectToParent(effect);
            float a = parent is null ? angle : parent.Angle, h = parent is null ? y : parent.Y;
            var p = world.AngleToWorldPosition(a, h);
            effect.Transform.LocalEulerAngles = new Vector3(0f, 0f, a);
            effect.Transform.Position = new Vector3(p.X, p.Y, 0f);
        }, true);
        return instance;
    }

    /// <summary>Hides a playing effect (its controller decides when it goes) or gives the object straight back.</summary>
    public void Stop(EffectInstance? instance)
    {
        if (instance?.ViewInstance is not { } view) return;
        if (view.GetComponent<EffectController>() is { } controller) controller.Hide();
        else (_poolingService ?? ServiceManager.Get<IPoolingService>()).DeSpawn(view);
    }
}
