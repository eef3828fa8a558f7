/*
 * Lets callers list the achievements, reset them and hear of an unlock through an event.
 */
using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Achievements;

/// <summary>The achievement registry.</summary>
public interface IAchievementService : IService
{
    event Action<Achievement>? OnAchievementUnlocked;

    IReadOnlyList<Achievement> Achievements { get; }

    void ResetAchievements();
}
