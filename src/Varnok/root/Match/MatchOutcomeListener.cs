using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Progression;
using Stage.Tweening;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>
/// The local player's decided match as the rest of the game takes it: the experience award, once per match (a replay
/// that reaches the end again shows the same change), and after the results delay on the wall clock, not a tick
/// count, the results. A new start of the match (a replay's included) or its end drops a pending results call, so
/// stale results never show.
/// </summary>
public sealed class MatchOutcomeListener
{
    private readonly GameplayService _gameplay;
    private readonly ILevelService _levels;
    private readonly Action _showPendingResults;
    private LevelChange? _awarded;
    private LevelChange? _pending;
    private DelayedCall? _resultsCall;

    public MatchOutcomeListener(GameplayService gameplay, ILevelService levels)
    {
        _gameplay = gameplay ?? throw new ArgumentNullException(nameof(gameplay));
        _levels = levels ?? throw new ArgumentNullException(nameof(levels));
        _showPendingResults = ShowPendingResults;
        var events = gameplay.Context.Events;
        events.Started += (_, _) => _awarded = null;
        events.Decided += OnDecided;
        gameplay.OnGameStateChange += OnStateChange;
    }

    private void OnDecided(VarnokPlayer local)
    {
        _awarded ??= Award(local);
        CancelResults();
        _pending = _awarded;
        _resultsCall = Tween.DelayedCall(GameplayService.ResultsDelay(local.GameOverCondition), _showPendingResults, ignoreTimeScale: true);
    }

    /// <summary>Surrender, victory or defeat experience, with the level and experience before and after.</summary>
    private LevelChange Award(VarnokPlayer local)
    {
        var change = new LevelChange { PreviousLevel = _levels.CurrentLevel, PreviousXp = _levels.CurrentXp };
        var global = _gameplay.Context.Global;
        int award = local.GameOverCondition == GameOverCondition.Surrender
            ? global.SurrenderXp
            : local.IsWinner ? global.VictoryXp : global.DefeatXp;
        _levels.AddXp(award);
        change.NextLevel = _levels.CurrentLevel;
        change.NextXp = _levels.CurrentXp;
        return change;
    }

    private void OnStateChange(GameState state)
    {
        if (state is GameState.Loading or GameState.OutGame) CancelResults();
    }

    private void ShowPendingResults()
    {
        _resultsCall = null;
        var change = _pending;
        _pending = null;
        if (change is not null) _gameplay.ShowResults(change);
    }

    private void CancelResults()
    {
        _resultsCall?.Kill();
        _resultsCall = null;
        _pending = null;
    }
}
