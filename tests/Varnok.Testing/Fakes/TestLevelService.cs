using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Progression;
using Stage.Core;

namespace Varnok.Testing;

/// <summary>
/// A level service for the tests of its callers: ready from the start (unless held back) with settable level caps,
/// unlocked cards and forced-next flag; experience awards are kept and level up every <see cref="XpToNext"/>.
/// Usable as a component or as a plain object.
/// </summary>
public class TestLevelService : Component, ILevelService
{
    private Action? _onInitialized;

    public List<ArchetypeConfig> Unlocked { get; } = new();

    /// <summary>Every award, in order.</summary>
    public List<int> Awards { get; } = new();

    public bool IsInitialized { get; private set; } = true;

    public event Action? OnInitialized
    {
        add => _onInitialized += value;
        remove => _onInitialized -= value;
    }

    public event Action<int, int, int>? OnXpChange { add { } remove { } }
    public event Action<ArchetypeConfig, CardUnlockReason>? OnCardUnlocked { add { } remove { } }
    public event Action<int>? OnLevelUp { add { } remove { } }

    public int CurrentLevel { get; set; } = 1;
    public int CurrentXp { get; set; }
    public int XpToNext { get; set; } = 100;
    public int MaxEra { get; set; } = 5;
    public bool ForcedNext { get; set; }
    public bool AllowReshuffle { get; set; } = true;
    public float DesiredMatchDuration { get; set; } = 240f;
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
        _onInitialized?.Invoke();
    }

    public void AddXp(int addedXp)
    {
        Awards.Add(addedXp);
        CurrentXp += addedXp;
        while (XpToNext > 0 && CurrentXp >= XpToNext)
        {
            CurrentXp -= XpToNext;
            CurrentLevel++;
        }
    }

    public int GetXpToNextByLevel(int level) => XpToNext;
    public int GetMaxEraByLevel(int level) => MaxEra;
    public List<ArchetypeConfig> GetUnlockablesByLevel(int level) => new();
    public List<ArchetypeConfig> GetNextUnlockablesByLevel(int level) => new();
    public int GetNextUnlockablesLevelByLevel(int level) => -1;
    public void ForceLevel(int level) => CurrentLevel = level;
    public int GetLevelRequirement(string archetypeId) => 0;
    public AiConfig GetAiConfig() => new();
    public void ResetLevel() => CurrentLevel = 1;
    public string Log() => "Level: " + CurrentLevel + " XP: " + CurrentXp + "/" + XpToNext;
}
