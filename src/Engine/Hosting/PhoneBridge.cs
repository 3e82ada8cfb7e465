// The bridge to the phone's side: a registry of the phone-side classes the scene may call, by
// their full name. Each class is registered with a factory (standing for its public constructor
// without arguments) and the static methods that take one text. Whatever plays the phone's side
// (the desktop player, a test) registers here; the scene only calls through it. Reads nothing
// else; any thread may register and call.
//
// One bridge belongs to each World (World.PhoneBridge), so class-level code of the wallpaper
// reaches it through the current world (World.Current), and a test that makes a fresh world
// starts with an empty one.
using System.Collections.Concurrent;

namespace Corvane.Engine.Hosting;

public sealed class PhoneBridge
{
    private readonly ConcurrentDictionary<string, PhoneClass> _classes = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers (or replaces) a phone-side class: its factory and its static methods taking one
    /// text, by method name (letter case included). Returns the registration for adding methods.
    /// </summary>
    public PhoneClass Register(string className, Func<object> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(create);
        var registration = new PhoneClass(className, create);
        _classes[className] = registration;
        return registration;
    }

    public bool Unregister(string className) => _classes.TryRemove(className, out _);

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>Makes an instance of the class through its factory.</summary>
    /// <exception cref="PhoneBridgeException">No class of that name is registered.</exception>
    public object CreateInstance(string className) => Find(className).Create();

    /// <summary>Calls a static method of the class with one text; what the method raises reaches the caller.</summary>
    /// <exception cref="PhoneBridgeException">The class, or a method of that name, is not registered.</exception>
    public void CallStatic(string className, string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        Find(className).Method(methodName)(argument);
    }

    private PhoneClass Find(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        return _classes.TryGetValue(className, out var registration)
            ? registration
            : throw new PhoneBridgeException($"No phone-side class '{className}' is registered with the phone bridge.");
    }
}

/// <summary>One registered phone-side class.</summary>
public sealed class PhoneClass
{
    private readonly Func<object> _create;
    private readonly ConcurrentDictionary<string, Action<string>> _methods = new(StringComparer.Ordinal);

    internal PhoneClass(string name, Func<object> create)
    {
        Name = name;
        _create = create;
    }

    public string Name { get; }

    /// <summary>Adds (or replaces) a static method taking one text.</summary>
    public PhoneClass AddStaticMethod(string methodName, Action<string> method)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(method);
        _methods[methodName] = method;
        return this;
    }

    internal object Create() =>
        _create() ?? throw new PhoneBridgeException($"The factory of phone-side class '{Name}' made no instance.");

    internal Action<string> Method(string methodName) =>
        _methods.TryGetValue(methodName, out var method)
            ? method
            : throw new PhoneBridgeException($"Phone-side class '{Name}' has no static method '{methodName}' taking one text.");
}

/// <summary>A call through the phone bridge could not reach its class or method.</summary>
public sealed class PhoneBridgeException : InvalidOperationException
{
    public PhoneBridgeException(string message) : base(message)
    {
    }
}
