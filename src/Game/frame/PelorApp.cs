using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>App-wide access point of the game's services.</summary>
public static class PelorApp
{
    private static ServiceRegistry services = new();

    // The registry lives as long as the process: a new engine is a new process and starts empty.
    static PelorApp() => GameEngine.ProcessStarted += () => services = new ServiceRegistry();

    /// <summary>The service registry: one provider per interface, registered when the provider is created.</summary>
    public static ServiceRegistry Services => services;
}

/// <summary>
/// Maps a service interface to the one object that provides it. Registrations are never removed;
/// a second registration for the same interface is refused and the first provider stays.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> providers = new();

    /// <summary>Registers <paramref name="service"/> as the provider of <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">Something is already registered for <typeparamref name="T"/>.</exception>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (providers.ContainsKey(typeof(T)))
            throw new InvalidOperationException($"A service is already registered for {typeof(T).Name}; the first one is kept.");
        providers[typeof(T)] = service;
    }

    /// <summary>The provider of <typeparamref name="T"/>, or null when nothing registered for it.</summary>
    public T? Get<T>() where T : class => providers.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
