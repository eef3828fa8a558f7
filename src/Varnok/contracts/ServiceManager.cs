using System;

namespace Brokmoor.Varnok.Services.Manager;

/// <summary>The static locator: every subsystem finds its services here by interface type.</summary>
public static class ServiceManager
{
    private static IServiceManager? _instance;

    /// <summary>The manager behind the locator, or null before one has been created.</summary>
    public static IServiceManager? Instance => _instance;

    /// <summary>False while no manager exists, else the manager's flag.</summary>
    public static bool IsInitialized => _instance is { IsInitialized: true };

    /// <summary>Forwards to the manager's one-shot start-up event.</summary>
    public static event Action? OnInitialized
    {
        add => Require().OnInitialized += value;
        remove => Require().OnInitialized -= value;
    }

    /// <summary>The service registered under <typeparamref name="T"/>; throws when no manager exists or none is registered.</summary>
    public static T Get<T>() where T : class => Require().Get<T>();

    public static void SetManager(IServiceManager? manager) => _instance = manager;

    public static void Dispose() => Require().Dispose();

    public static void DisposeImmediate() => Require().DisposeImmediate();

    /// <summary>Forgets <paramref name="manager"/> if the locator still holds it.</summary>
    internal static void Forget(IServiceManager manager)
    {
        if (ReferenceEquals(_instance, manager)) _instance = null;
    }

    private static IServiceManager Require() =>
        _instance ?? throw new InvalidOperationException("[ServiceManager] No service manager exists yet.");
}
