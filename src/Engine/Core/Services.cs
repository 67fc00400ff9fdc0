namespace Crestline.Engine;

/// <summary>A plain typed registry of the host's services (stores, backend, rooms). No reflection.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> items = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/>.</summary>
    public void Set<T>(T service)
        where T : class => items[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    /// <summary>The registered <typeparamref name="T"/>; throws when there is none.</summary>
    public T Get<T>()
        where T : class =>
        items.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"service {typeof(T).Name} is not registered");

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? TryGet<T>()
        where T : class => items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Removes the registered <typeparamref name="T"/>; false when there was none.</summary>
    public bool Remove<T>()
        where T : class => items.Remove(typeof(T));
}
