// One component of a phase list, with the number of the batch its class's per-frame steps run in
// when the list is the per-frame one and the class declares a batch (0 otherwise; see FrameBatches).
// It is looked up once when the component joins, so the walk tells a stretch of one batched class
// from the list alone. A number and not the batch itself: a sweep moves thousands of entries a
// frame, and an entry with one reference costs one write barrier to move instead of two.
namespace Corvane.Engine;

internal readonly struct PhaseEntry(Component component, int batch)
{
    public readonly Component Component = component;
    public readonly int Batch = batch;
}
