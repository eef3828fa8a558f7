using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Achievements;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the achievement service (a component): ready at once with no achievements; it tracks nothing.</summary>
public class PlaceholderAchievementService : Component, IAchievementService, IUpdatable
{
    private static readonly Achievement[] None = Array.Empty<Achievement>();

    public bool IsInitialized { get; private set; }
    public event Action<Achievement>? OnAchievementUnlocked { add { } remove { } }
    public IReadOnlyList<Achievement> Achievements => None;
    public void Initialize() => IsInitialized = true;
    public void Update() { }
    public void ResetAchievements() { }
}
