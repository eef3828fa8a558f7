using System;

namespace Brokmoor.Varnok.Services;

/// <summary>The application flow: first-launch date, and the start decision between the main menu and a tutorial match.</summary>
public interface IGameService : IService
{
    /// <summary>False until start-up has finished and the first-launch date is known.</summary>
    bool IsStarted { get; }

    /// <summary>Raised once, when <see cref="IsStarted"/> becomes true.</summary>
    event Action? OnStarted;

    /// <summary>The UTC date and time of the first launch.</summary>
    DateTime FirstLaunchDate { get; }

    void StartGame();

    /// <summary>Sets the engine's time scale to 0 (pause) or 1.</summary>
    void PauseGame(bool pause);

    /// <summary>Quits the application.</summary>
    void EndGame();
}
