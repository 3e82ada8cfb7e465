// The main-thread message queue: any thread enqueues (object name, method name, one text); the
// frame loop delivers them at the start of a frame, one at a time, in arrival order, to the public
// method of that name taking one text on each component of the active object of that name.
using System.Collections.Concurrent;
using System.Reflection;
using Corvane.Engine.Diagnostics;

namespace Corvane.Engine.Messaging;

public readonly record struct QueuedMessage(string ObjectName, string MethodName, string Text);

public sealed class MessageQueue
{
    private readonly ConcurrentQueue<QueuedMessage> _queue = new();
    // Per class, its receiving methods by name, found once. Keyed by class alone: method names come
    // from outside, and a cache keyed by them would grow with every name ever sent.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> Receivers = new();

    public int Count => _queue.Count;

    /// <summary>
    /// Told of each message as it is delivered, on the frame loop's thread: a session recorder
    /// hears here everything that reached the scene, whoever sent it.
    /// </summary>
    public Action<QueuedMessage>? Delivering { get; set; }

    /// <summary>Drops every message not delivered yet (a replay puts the recorded ones in their place).</summary>
    public void Discard() => _queue.Clear();

    public void Enqueue(string objectName, string methodName, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        _queue.Enqueue(new QueuedMessage(objectName, methodName, text ?? ""));
    }

    /// <summary>Delivers the messages queued before this call; later ones wait for the next frame.</summary>
    internal void Deliver(World world)
    {
        int pending = _queue.Count;
        for (int i = 0; i < pending && _queue.TryDequeue(out var message); i++)
        {
            Delivering?.Invoke(message);
            DeliverOne(world, message);
        }
    }

    private static void DeliverOne(World world, QueuedMessage message)
    {
        var target = world.FindActiveObject(message.ObjectName);
        if (target is null)
        {
            world.Log.Warning($"Message '{message.MethodName}' for '{message.ObjectName}': no active object has that name.");
            return;
        }
        bool received = false;
        // Copy: a receiver may add or remove components while handling the message.
        foreach (var component in target.Components.ToArray())
        {
            if (!Receivers.GetOrAdd(component.GetType(), FindReceivers).TryGetValue(message.MethodName, out var method)) continue;
            received = true;
            try
            {
                method.Invoke(component, [message.Text]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                world.Log.Error(e.InnerException, target);
            }
        }
        if (!received)
            world.Log.Warning($"Message '{message.MethodName}' for '{message.ObjectName}': no component has a public method of that name taking one text.", target);
    }

    private static Dictionary<string, MethodInfo> FindReceivers(Type type)
    {
        var found = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            // A generic method cannot be invoked without type arguments: calling it would throw out of the frame.
            if (m.ContainsGenericParameters) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) found.TryAdd(m.Name, m);
        }
        return found;
    }
}
