namespace Crestline.Engine;

/// <summary>A plain typed registry of the host's services (stores, backend, rooms). No reflection.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> items = new();

    public void Set<T>(T service)
        where T : class => items[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T Get<T>()
        where T : class =>
        items.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"service {typeof(T).Name} is not registered");

    public T? TryGet<T>()
        where T : class => items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public bool Remove<T>()
        where T : class => items.Remove(typeof(T));
}
