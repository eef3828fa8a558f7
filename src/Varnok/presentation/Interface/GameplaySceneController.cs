using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Progression;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Tutorial;
using Brokmoor.Varnok.Widgets;
using Stage.Core;
using Stage.UI;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The match scene's glue to its popups: the settings button, the surrender button (and the back key) with its
/// confirmation, and the end of the match, whose continue action leaves the match for the main menu or, when the
/// level forces the next match, starts the next lesson's match.
/// </summary>
public class GameplaySceneController : Component
{
    public Button? settingsButton;
    public PopupController? settingsPopup;
    public Transform? surrenderButtonParent;
    public Button? surrenderButton;
    public SurrenderPopupController? surrenderPopup;
    public MatchEndPanel? resultsPopup;

    private IGameplayScenariosService? _gameplayScenariosService;
    private IGameplayService? _gameplayService;
    private IBackButtonService? _backButton;
    private Action? _openSettings;
    private Action? _openSurrender;
    private Action<bool, GameOverCondition, LevelChange>? _onResults;
    private Action? _continueAction;
    private bool _backKeySubscribed;

    protected override void Start()
    {
        _gameplayScenariosService = ServiceManager.Get<IGameplayScenariosService>();
        _gameplayService = ServiceManager.Get<IGameplayService>();
        if (settingsButton is not null) settingsButton.Clicked += _openSettings = OpenSettingsPopup;
        if (surrenderButton is not null) surrenderButton.Clicked += _openSurrender = OpenSurrenderPopup;
        _openSurrender ??= OpenSurrenderPopup;
        settingsPopup?.SceneObject.SetActive(false);
        surrenderPopup?.SceneObject.SetActive(false);
        _gameplayService.OnLocalPlayerGameResults += _onResults = OnLocalPlayerGameResults;

        bool forcedNext = ServiceManager.Get<ILevelService>().ForcedNext;
        surrenderButtonParent?.SceneObject.SetActive(!forcedNext);
        if (!forcedNext)
        {
            _backButton = ServiceManager.Get<IBackButtonService>();
            _backButton.Subscribe(_openSurrender);
            _backKeySubscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (settingsButton is not null) settingsButton.Clicked -= _openSettings;
        if (surrenderButton is not null) surrenderButton.Clicked -= _openSurrender;
        if (_gameplayService is not null) _gameplayService.OnLocalPlayerGameResults -= _onResults;
        if (_backKeySubscribed) _backButton?.Unsubscribe(_openSurrender!);
    }

    public void OpenSettingsPopup() => settingsPopup?.SceneObject.SetActive(true);

    /// <summary>Opens the confirmation; confirming sends the surrender request.</summary>
    public void OpenSurrenderPopup()
    {
        if (surrenderPopup is null || _gameplayService is null) return;
        // After the match is decided there is nothing left to give up.
        if (_gameplayService.CurrentState is not (GameState.Intro or GameState.Gameplay)) return;
        surrenderPopup.onAccept = _gameplayService.Surrender;
        surrenderPopup.SceneObject.SetActive(true);
    }

    private void OnLocalPlayerGameResults(bool isWinner, GameOverCondition condition, LevelChange levelChange)
    {
        surrenderPopup?.SceneObject.SetActive(false);
        resultsPopup?.Show(_continueAction ??= Continue, isWinner, condition);
    }

    /// <summary>
    /// Back to the main menu, unless the level forces the next match and the next lesson is not the deck lesson:
    /// then that lesson's match starts offline.
    /// </summary>
    public void Continue()
    {
        var lesson = ServiceManager.Get<ITutorialService>().FirstAvailableFtue;
        bool deckLesson = lesson is { FtueProgress: FtueProgress.FTUE_DeckManagement };
        if (deckLesson || !ServiceManager.Get<ILevelService>().ForcedNext)
        {
            _gameplayService!.EndGame(true, null);
            return;
        }
        var progress = lesson?.FtueProgress ?? FtueProgress.Finished;
        _gameplayService!.EndGame(false, () =>
        {
            var scenario = GameService.FindLessonScenario(progress);
            if (scenario is not null) GameService.StartOffline(scenario);
            ServiceManager.Get<ILoadingOverlayService>().HideOverlay();
        });
    }
}
