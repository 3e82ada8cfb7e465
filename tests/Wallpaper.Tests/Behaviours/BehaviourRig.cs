// A fresh headless world (it becomes the current world, so its tests run in the static-state
// collection) for the behaviour tests, with objects whose components are set up before
// their creation step (as a scene file would) and protected editable fields set by name, the way
// scene files and cloning set them.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;

namespace Wallpaper.Tests.Behaviours;

internal sealed class BehaviourRig
{
    public HeadlessRunner Runner { get; } = new();
    public World World => Runner.World;

    /// <summary>A new object at a pose with a component set up before its creation step.</summary>
    public T Object<T>(Vector3 position = default, Vector3? euler = null, Action<T>? setup = null) where T : Component
    {
        var obj = World.CreateObject(typeof(T).Name);
        obj.Transform.Position = position;
        if (euler is { } e) obj.Transform.Rotation = Rotations.FromEuler(e);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setup?.Invoke(component);
        obj.SetActive(true);
        return component;
    }

    public Transform Marker(string name, Vector3 position)
    {
        var marker = World.CreateObject(name);
        marker.Transform.Position = position;
        return marker.Transform;
    }

    public void Step(float dt, int frames = 1) => Runner.Step(frames, dt);

    /// <summary>Sets an editable field by its name, as a scene file does.</summary>
    public static void SetField(Component component, string name, object? value)
    {
        var field = EditableFields.Find(component.GetType(), name) ?? throw new ArgumentException($"{component.GetType().Name} has no editable field {name}.");
        field.SetValue(component, value);
    }
}
