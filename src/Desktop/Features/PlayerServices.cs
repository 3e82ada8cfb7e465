// The player's features, found by type. Every listed feature is registered before any is attached,
// and a feature reaches another when it uses it (Get), so the order of the list does not decide
// who can find whom; a feature switched off after a failure is removed, for everyone who asks.
namespace Vesk.Desktop.Features;

internal sealed class PlayerServices
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>Registers a service under its own class; a second one of the same class replaces the first.</summary>
    public void Add(object service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _byType[service.GetType()] = service;
    }

    /// <summary>The registered service of class T; null when there is none or it was switched off.</summary>
    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Removes the service if it is the one registered under its class.</summary>
    public void Remove(object service)
    {
        if (_byType.TryGetValue(service.GetType(), out var registered) && ReferenceEquals(registered, service))
            _byType.Remove(service.GetType());
    }
}
