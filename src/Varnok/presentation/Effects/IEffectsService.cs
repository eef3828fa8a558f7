using System;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>Loads the visual effects and plays them on the planet or at a view.</summary>
public interface IEffectsService : IService
{
    /// <summary>Loads the effect's template; <paramref name="onLoaded"/> runs once it is loaded (never for <see cref="EffectType.None"/>).</summary>
    void LoadEffect(EffectType effectType, Action? onLoaded);

    /// <summary>Loads every listed effect; <paramref name="onAllLoaded"/> runs when the last has loaded (at once when all are).</summary>
    void LoadAll(Action? onAllLoaded);

    /// <summary>Plays the effect at the view's spot as it is when the effect appears.</summary>
    EffectInstance PlayEffect(EffectType effectType, GameplayObjectDisplay parent);

    /// <summary>Plays the effect at a planet angle (degrees) and height.</summary>
    EffectInstance PlayEffect(EffectType effectType, float angle, float y);
}
