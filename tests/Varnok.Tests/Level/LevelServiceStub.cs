using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Progression;
using Stage.Core;

namespace Brokmoor.Varnok.Tests.Level;

/// <summary>
/// A level service for tests of its callers: ready from the start (unless held back) at level 1 with the values
/// of a fresh level, a settable list of unlocked cards and a settable forced-next flag; it ignores experience.
/// Usable as a component or as a plain object.
/// </summary>
public class LevelServiceStub : Component, ILevelService
{
    private Action? onInitialized;

    public List<ArchetypeConfig> Unlocked { get; } = new();

    public bool IsInitialized { get; private set; } = true;

    public event Action? OnInitialized
    {
        add => onInitialized += value;
        remove => onInitialized -= value;
    }

    public event Action<int, int, int>? OnXpChange { add { } remove { } }
    public event Action<ArchetypeConfig, CardUnlockReason>? OnCardUnlocked { add { } remove { } }
    public event Action<int>? OnLevelUp { add { } remove { } }

    public int CurrentLevel => 1;
    public int CurrentXp => 0;
    public int XpToNext => 100;
    public int MaxEra { get; set; } = 5;
    public bool ForcedNext { get; set; }
    public bool AllowReshuffle { get; set; } = true;
    public float DesiredMatchDuration => 240f;
    public IReadOnlyDictionary<int, List<ArchetypeConfig>> UnlockablesPerLevel { get; } = new Dictionary<int, List<ArchetypeConfig>>();
    public List<ArchetypeConfig> UnlockedCards => new(Unlocked);
    public bool SpecialRewardUnlocked => false;
    public string SpecialRewardId => "assault";
    public TimeSpan SpecialRewardDelay => TimeSpan.FromDays(1);

    public void Initialize() { }

    /// <summary>Reports not initialized until <see cref="BecomeReady"/>.</summary>
    public void HoldBack() => IsInitialized = false;

    public void BecomeReady()
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void AddXp(int addedXp) { }
    public int GetXpToNextByLevel(int level) => XpToNext;
    public int GetMaxEraByLevel(int level) => MaxEra;
    public List<ArchetypeConfig> GetUnlockablesByLevel(int level) => new();
    public List<ArchetypeConfig> GetNextUnlockablesByLevel(int level) => new();
    public int GetNextUnlockablesLevelByLevel(int level) => -1;
    public void ForceLevel(int level) { }
    public int GetLevelRequirement(string archetypeId) => 0;
    public AiConfig GetAiConfig() => new();
    public void ResetLevel() { }
    public string Log() => "Level: 1 XP: 0/100 (0)";
}
