using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Progression;
using Stage.Core;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the level service (a component): ready at once (raising its initialized event in
/// <see cref="Initialize"/>) at level 1 with the values of a fresh level: no forced match (<see cref="ForcedNext"/>
/// false, so start-up goes to the main menu), maximum era 5, reshuffles allowed, no unlocks. It loads no level
/// table, stores nothing, and ignores experience.
/// </summary>
public class PlaceholderLevelService : Component, ILevelService, IUpdatable
{
    public bool IsInitialized { get; private set; }
    public event Action? OnInitialized;
    public int CurrentLevel => 1;
    public int CurrentXp => 0;
    public int MaxEra => 5;
    public bool ForcedNext => false;
    public bool AllowReshuffle => true;
    public float DesiredMatchDuration => 4.4f;
    public List<ArchetypeConfig> UnlockedCards => new();

    public void Initialize()
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    }

    public void Update() { }

    public void AddXp(int addedXp) => PlaceholderLog.NotAvailable("ILevelService.AddXp");
}
