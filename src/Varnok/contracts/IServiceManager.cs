using System;
using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>The service manager as the locator sees it.</summary>
public interface IServiceManager
{
    /// <summary>
    /// One-shot: raised once when start-up completes, then cleared. Code that may run after start-up checks
    /// <see cref="IsInitialized"/> first and acts at once when it is true.
    /// </summary>
    event Action? OnInitialized;

    bool IsInitialized { get; }

    /// <summary>Destroys the manager (at the end of the frame) and reloads the splash scene: a restart.</summary>
    void Dispose();

    /// <summary>Destroys the manager now and reloads the splash scene.</summary>
    void DisposeImmediate();

    /// <summary>The service registered under interface type <typeparamref name="T"/>; throws when there is none.</summary>
    T Get<T>() where T : class;
}
