namespace Ardentix.Engine;

/// <summary>One instance per type, registered at start-up (settings, clock, platform services) and looked up by components.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Registers <paramref name="instance"/> as the <typeparamref name="T"/>; a later registration replaces it (tests swap in fakes).</summary>
    public void Register<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        _services[typeof(T)] = instance;
    }

    public T Get<T>()
        where T : class =>
        TryGet<T>(out var service)
            ? service
            : throw new InvalidOperationException($"No service of type {typeof(T).FullName} is registered in this scene; register it at start-up with Services.Register<{typeof(T).Name}>(...).");

    public bool TryGet<T>([System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T service)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null;
        return false;
    }
}
