// Which lifecycle steps a component class overrides, found once per class by reflection, so the
// world keeps only the components that do something in each phase.
// Reads: the class's methods.
using System.Collections.Concurrent;
using System.Reflection;
using Corvane.Engine.Guides;

namespace Corvane.Engine;

/// <summary>
/// Turns a component class into a set of bits, one per lifecycle method it overrides, by testing
/// each method through reflection and caching the combined result per type. A class overriding
/// OnCreate and OnFrame yields 1 | 4 = 5.
/// </summary>
[Flags]
internal enum LifecycleStep
{
    None = 0,
    Create = 1,
    FirstFrame = 2,
    Frame = 4,
    LateFrame = 8,
    Destroying = 16,
    DrawGuides = 32,
}

internal static class LifecycleSteps
{
    private static readonly ConcurrentDictionary<Type, LifecycleStep> Cache = new();

    public static LifecycleStep For(Type type) => Cache.GetOrAdd(type, Find);

    private static LifecycleStep Find(Type type)
    {
        var steps = LifecycleStep.None;
        if (Overrides(type, nameof(Component.OnCreate))) steps |= LifecycleStep.Create;
        if (Overrides(type, nameof(Component.OnFirstFrame))) steps |= LifecycleStep.FirstFrame;
        if (Overrides(type, nameof(Component.OnFrame))) steps |= LifecycleStep.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) steps |= LifecycleStep.LateFrame;
        if (Overrides(type, nameof(Component.OnDestroying))) steps |= LifecycleStep.Destroying;
        // The parameter type is passed because the lookup matches exact signatures; the other
        // steps are looked up as parameterless.
        if (Overrides(type, nameof(Component.OnDrawGuides), typeof(GuideDrawing))) steps |= LifecycleStep.DrawGuides;
        return steps;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // An override inherited from an intermediate class counts too. A method that merely hides
        // the name with new is its own base definition, so it fails the first DeclaringType test.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
