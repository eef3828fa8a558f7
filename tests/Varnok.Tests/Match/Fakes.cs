using System;
using System.Collections.Generic;
using System.Reflection;
using Brokmoor.Varnok.Services.Manager;

namespace Varnok.Tests.Match;

/// <summary>
/// A stand-in for any interface: property reads answer stored values, methods answer registered handlers, events
/// accept subscribers silently, and anything else fails the test with the member's name.
/// </summary>
public class InterfaceFake : DispatchProxy
{
    private readonly Dictionary<string, object?> _values = new();
    private readonly Dictionary<string, Func<object?[], object?>> _handlers = new();

    public static (T Proxy, InterfaceFake Fake) Create<T>() where T : class
    {
        var proxy = Create<T, InterfaceFake>();
        return (proxy, (InterfaceFake)(object)proxy);
    }

    /// <summary>Sets what a property returns.</summary>
    public InterfaceFake Set(string property, object? value)
    {
        _values[property] = value;
        return this;
    }

    /// <summary>Sets what a method returns, from its arguments.</summary>
    public InterfaceFake On(string method, Func<object?[], object?> handler)
    {
        _handlers[method] = handler;
        return this;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        if (method is null) return null;
        args ??= Array.Empty<object?>();
        string name = method.Name;
        if (_handlers.TryGetValue(name, out var handler)) return handler(args);
        if (name.StartsWith("get_", StringComparison.Ordinal) && _values.TryGetValue(name[4..], out var value)) return value;
        if (name.StartsWith("set_", StringComparison.Ordinal))
        {
            _values[name[4..]] = args[0];
            return null;
        }
        if (name.StartsWith("add_", StringComparison.Ordinal) || name.StartsWith("remove_", StringComparison.Ordinal)) return null;
        throw new NotSupportedException("The fake " + method.DeclaringType?.Name + " does not answer " + name);
    }
}

/// <summary>A locator that answers the services a test registers.</summary>
public sealed class FakeServiceManager : IServiceManager
{
    private readonly Dictionary<Type, object> _services = new();

    public event Action? OnInitialized { add { } remove { } }

    public bool IsInitialized => true;

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var service)
            ? (T)service
            : throw new KeyNotFoundException("No fake registered for " + typeof(T).Name);

    public void Dispose() { }

    public void DisposeImmediate() { }
}
