namespace Featherdrop.Platform.Services;

/// <summary>
/// The services a host hands to the game (stored settings, web client, localisation…),
/// found by type. Components reach them through their engine, never through statics.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public ServiceRegistry Add<T>(T service) where T : class
    {
        _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
        return this;
    }

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"No {typeof(T).Name} was registered with the engine.");

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            service = (T)s;
            return true;
        }
        service = null!;
        return false;
    }
}
