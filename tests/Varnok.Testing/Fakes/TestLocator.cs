using System;
using System.Collections.Generic;
using Brokmoor.Varnok.Services.Manager;

namespace Varnok.Testing;

/// <summary>A locator that answers exactly the services a test gives it; asking for another is a fault.</summary>
public sealed class TestLocator : IServiceManager
{
    private readonly Dictionary<Type, object> _services = new();

    public event Action? OnInitialized { add { } remove { } }

    public bool IsInitialized => true;

    public TestLocator Add<T>(T service) where T : class
    {
        _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
        return this;
    }

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var service)
            ? (T)service
            : throw new KeyNotFoundException("No test service registered for " + typeof(T).Name);

    public void Dispose() { }

    public void DisposeImmediate() { }
}
