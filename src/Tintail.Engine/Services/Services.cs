namespace Tintail.Engine;

/// <summary>Platform services of a world, one per interface type: what the host provides and tests fake.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _byType = [];

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service)
        where T : class => _byType[typeof(T)] = service;

    /// <summary>The service registered as <typeparamref name="T"/> (exactly that type, not a base or interface of it), or null.</summary>
    public T? Get<T>()
        where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service registered as <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">None is registered.</exception>
    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");
}
