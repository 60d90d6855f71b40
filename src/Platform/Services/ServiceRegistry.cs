namespace Featherdrop.Platform.Services;

/// <summary>
/// The services a host hands to the game (stored settings, web client, localisation…),
/// found by type. Components reach them through their engine, never through statics.
/// The registry owns what is added: disposing it disposes those services, last added first;
/// a service lent by a longer-lived host (the window's sound device) is added as shared.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<IDisposable> _owned = [];
    private bool _disposed;

    public ServiceRegistry Add<T>(T service) where T : class
    {
        Put(service);
        if (service is IDisposable d && !_owned.Contains(d)) _owned.Add(d);
        return this;
    }

    /// <summary>Registers a service someone else disposes.</summary>
    public ServiceRegistry AddShared<T>(T service) where T : class
    {
        Put(service);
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

    public bool Contains<T>() where T : class => _services.ContainsKey(typeof(T));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }

    private void Put<T>(T service) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
    }
}
