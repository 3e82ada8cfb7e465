// What the world needs to know about one component class, found once and held by each of its
// instances: the lifecycle steps it overrides, the indexed kinds it belongs to, the batch of its
// per-frame steps if it declares one, and (made on first use) the code that resets a pooled
// instance and the code that copies a prototype's fields into a clone. A spawner makes and
// destroys hundreds of components a frame; each of them reaches all of this through one reference
// instead of a lookup by type for every step of its life.
// Reads: the class (through LifecycleSteps, ComponentIndex, FrameBatches, ComponentReset and FieldCopier).
using System.Collections.Concurrent;

namespace Corvane.Engine;

internal sealed class ComponentClass
{
    private static readonly ConcurrentDictionary<Type, ComponentClass> Classes = new();

    private Action<Component>? _reset;
    private FieldCopier.Copy? _copy;

    private ComponentClass(Type type)
    {
        Type = type;
        Steps = LifecycleSteps.For(type);
        IndexKinds = ComponentIndex.KindsOf(type);
        CopiesReferences = FieldCopier.UsesGeneralCopy(type);
        FrameBatch = (Steps & LifecycleStep.Frame) != 0 ? FrameBatches.For(type) : FrameBatches.None;
    }

    public static ComponentClass Of(Type type) => Classes.GetOrAdd(type, static t => new ComponentClass(t));

    public Type Type { get; }

    public LifecycleStep Steps { get; }

    /// <summary>The indexed kinds (classes and interfaces marked [IndexedKind]) that the class is.</summary>
    public Type[] IndexKinds { get; }

    /// <summary>
    /// Whether copying a prototype's fields may meet a reference to remap into the clone (an object,
    /// a transform, a component, or a list, array or data object that may hold one).
    /// </summary>
    public bool CopiesReferences { get; }

    /// <summary>
    /// The number of the loop its per-frame steps run in (<see cref="FrameBatches.Run"/>), when the
    /// class declares one (see <see cref="BatchedFrameStepAttribute"/>); <see cref="FrameBatches.None"/> otherwise.
    /// </summary>
    public int FrameBatch { get; }

    public bool Has(LifecycleStep step) => (Steps & step) != 0;

    /// <summary>Puts a destroyed instance back into a new one's state (see <see cref="ComponentReset"/>).</summary>
    public void Reset(Component component) => (_reset ??= ComponentReset.For(Type))(component);

    /// <summary>Copies the editable fields of one instance onto another (see <see cref="FieldCopier"/>).</summary>
    public FieldCopier.Copy CopyFields(FieldCopier.CopyValue general) => _copy ??= FieldCopier.For(Type, general);
}
