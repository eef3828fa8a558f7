/*
 * Shows one short text notice at a time in a label, driven by gameplay service events. Awake
 * fetches the services, and OnEnable and OnDisable attach and detach three handlers. Each handler
 * drops its event during resimulation, picks a message and passes it to
 * StopEnableUpdateGameStateLabelRoutine, which stops the running routine and starts
 * UpdateGameStateLabel anew. The stored routine is the shared state: it decides which notice is
 * live and whether CurrentNotice has a value.
 */
using System;
using System.Collections;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Short notices over the planet: the start of the battle, the own town in danger or destroyed, other towns
/// destroyed, and ascensions. A notice stays 3 s; a newer one replaces it and gets its own full 3 s. Nothing is
/// announced while the match is replayed.
/// </summary>
public class GameplayNotificationController : Component
{
    public const float NOTIFICATION_DISPLAY_TIME = 3.0f;
    /// <summary>
    /// A fraction, not a percentage: a town with 200 maximum health is in danger from 40 downwards,
    /// since 40 / 200 = 0.2 and the comparison includes equality.
    /// </summary>
    public const float MAX_TOWN_HEALTH_PERCENTAGE = 0.2f;

    public const string PrepareForBattle = "Prepare for battle!";
    public const string TownInDanger = "Your town is about to be destroyed!";
    public const string TownDestroyed = "Your town has been destroyed!";
    /// <summary>
    /// Starts with a space because the owner's nickname is put directly in front of it.
    /// </summary>
    public const string OtherTownDestroyed = " has been destroyed!";
    public const string YouBeganAscension = "You have began ascension!";
    public const string OtherBeganAscension = " began ascension!";

    public Label? gameStateLabel;

    private IGameplayService? _gameplayService;
    private ISimulationService? _simulationService;
    /// <summary>
    /// Nothing in this class clears it, so the danger notice appears once per component, even if
    /// the town recovers and drops low again.
    /// </summary>
    private bool _townDamageNotificationAlreadyShown;
    private Routine? _enableGameStateLabelRoutine;
    private Action<GameState>? _onState;
    private Action<Town>? _onTownDamaged;
    private Action<VarnokPlayer>? _onAscension;

    /// <summary>The notice shown now, or null.</summary>
    public string? CurrentNotice => _enableGameStateLabelRoutine is { IsRunning: true } ? gameStateLabel?.Text : null;

    protected override void Awake()
    {
        _gameplayService = ServiceManager.Get<IGameplayService>();
        _simulationService = ServiceManager.Get<ISimulationService>();
    }

    /// <summary>
    /// Each delegate is created once and kept, so OnDisable removes the same instance that was
    /// added, and enabling again reuses it.
    /// </summary>
    protected override void OnEnable()
    {
        if (_gameplayService is null) return;
        _gameplayService.OnGameStateChange += _onState ??= HandlePlayerPrepareForBattle;
        _gameplayService.OnTownDamaged += _onTownDamaged ??= HandleTownDamage;
        _gameplayService.OnAnyPlayerBeganAscension += _onAscension ??= HandlePlayerBeganAscension;
    }

    protected override void OnDisable()
    {
        if (_gameplayService is null) return;
        _gameplayService.OnGameStateChange -= _onState;
        _gameplayService.OnTownDamaged -= _onTownDamaged;
        _gameplayService.OnAnyPlayerBeganAscension -= _onAscension;
    }

    private bool Replaying => _simulationService is { Resimulating: true };

    public void HandlePlayerPrepareForBattle(GameState state)
    {
        if (!Replaying && state == GameState.Intro) StopEnableUpdateGameStateLabelRoutine(PrepareForBattle);
    }

    /// <summary>
    /// A town without an owner is ignored. MaxHealth is tested before the division, so a zero
    /// maximum never reaches it. Destruction is read from the owner no longer being active, not
    /// from the town's health.
    /// </summary>
    public void HandleTownDamage(Town playerTown)
    {
        if (Replaying || playerTown.Owner is not { } owner) return;
        // Each check stands alone; when two apply, the later notice replaces the earlier.
        if (owner.IsLocal && playerTown.MaxHealth > 0f && playerTown.Health / playerTown.MaxHealth <= MAX_TOWN_HEALTH_PERCENTAGE
            && !_townDamageNotificationAlreadyShown)
        {
            _townDamageNotificationAlreadyShown = true;
            StopEnableUpdateGameStateLabelRoutine(TownInDanger);
        }
        if (owner.IsLocal && !owner.IsActive) StopEnableUpdateGameStateLabelRoutine(TownDestroyed);
        if (!owner.IsLocal && !owner.IsActive) StopEnableUpdateGameStateLabelRoutine(owner.NickName + OtherTownDestroyed);
    }

    public void HandlePlayerBeganAscension(VarnokPlayer player)
    {
        if (Replaying) return;
        // A local player who is no longer active gets the nickname wording, like everyone else.
        StopEnableUpdateGameStateLabelRoutine(player.IsLocal && player.IsActive ? YouBeganAscension : player.NickName + OtherBeganAscension);
    }

    /// <summary>Replaces the notice on screen with <paramref name="message"/> for a full 3 s.</summary>
    public void StopEnableUpdateGameStateLabelRoutine(string message)
    {
        // Without this stop, the older routine would reach its own hide step and cut the new
        // notice short.
        if (_enableGameStateLabelRoutine is not null) Engine.Current.Routines.Stop(_enableGameStateLabelRoutine);
        _enableGameStateLabelRoutine = Engine.Current.Routines.Start(UpdateGameStateLabel(message), this);
    }

    public IEnumerator UpdateGameStateLabel(string message)
    {
        // Without a label the routine ends at once, so CurrentNotice stays null.
        if (gameStateLabel is null) yield break;
        var holder = GameplayCanvas.NoticeHolder(gameStateLabel);
        gameStateLabel.Text = message;
        holder.SetActive(true);
        yield return new WaitForSeconds(NOTIFICATION_DISPLAY_TIME);
        holder.SetActive(false);
    }
}
