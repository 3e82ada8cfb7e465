// Puts a component that has been destroyed back into the state of a newly constructed one, so a
// pooled clone can be used again as if it had just been made: every instance field of its class and
// of each base class (the component base's own included) is cleared, then the class's parameterless
// constructor runs again on the same instance, so field initialisers and constructor code apply as
// at the first construction. Only the instance's description of its class (ComponentClass) and the
// fields its class marks [KeptOnReuse] keep their values. The code is emitted once per class.
// Reads: the class's fields and constructor.
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Corvane.Engine;

internal static class ComponentReset
{
    private static readonly ConcurrentDictionary<Type, Action<Component>> Cache = new();

    public static Action<Component> For(Type type) => Cache.GetOrAdd(type, Build);

    private static Action<Component> Build(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"Component type '{type.FullName}' has no parameterless constructor.");
        var method = new DynamicMethod("Reset_" + type.Name, null, [typeof(Component)], typeof(ComponentReset).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var self = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, self);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // What is marked as bound to the instance alone keeps its value (the component's own
                // class description among it: the class is the same).
                if (field.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                // initobj clears a reference as well as a value: one form for every field.
                il.Emit(OpCodes.Ldloc, self);
                il.Emit(OpCodes.Ldflda, field);
                il.Emit(OpCodes.Initobj, field.FieldType);
            }
        il.Emit(OpCodes.Ldloc, self);
        il.Emit(OpCodes.Call, ctor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component>>();
    }
}
