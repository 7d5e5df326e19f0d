namespace ApexDrive.Platform.Core;

/// <summary>Services by type (preference store, HTTP, device, settings) that the host puts in and the game looks up.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} service registered.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
