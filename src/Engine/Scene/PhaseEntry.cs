// One component of a phase list, with the batch its class's per-frame steps run in when the list
// is the per-frame one and the class declares a batch (null otherwise). The batch is looked up once
// when the component joins, so the walk tells a stretch of one batched class from the list alone.
namespace Corvane.Engine;

internal readonly struct PhaseEntry(Component component, FrameBatch? batch)
{
    public readonly Component Component = component;
    public readonly FrameBatch? Batch = batch;
}
