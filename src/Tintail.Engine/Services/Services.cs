namespace Tintail.Engine;

/// <summary>Platform services of a world, one per interface type: what the host provides and tests fake.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _byType = [];

    public void Set<T>(T service)
        where T : class => _byType[typeof(T)] = service;

    public T? Get<T>()
        where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>()
        where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");
}
