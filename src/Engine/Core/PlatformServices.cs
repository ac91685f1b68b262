namespace Korvelin.Engine;

/// <summary>
/// The device and cloud services that the host wires in (backend, ad network, analytics sinks,
/// notifications, share sheet, links, network). Game code asks for them by interface.
/// </summary>
public sealed class PlatformServices
{
    private readonly Dictionary<Type, object> services = new();

    public void Set<T>(T implementation) where T : class => services[typeof(T)] = implementation;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Releases every service that holds resources (files, databases, devices), once each.</summary>
    internal void DisposeAll()
    {
        foreach (var d in services.Values.OfType<IDisposable>().Distinct().ToArray())
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e, $"releasing {d.GetType().Name}"); }
        }
        services.Clear();
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The platform service {typeof(T).Name} was not set up by the host.");
}
