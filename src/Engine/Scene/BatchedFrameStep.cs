// How a component class lets the world run its per-frame step for a stretch of its instances in
// one loop. The frame's walk keeps its order: where consecutive entries of the per-frame list are
// of one such class, it hands the whole stretch to the class's batch, which visits the same
// components in the same order with the same running checks as the walk would, and calls the
// class's step directly (no virtual call, the frame time read once per component from the clock)
// instead of OnFrame. Only the class that carries the attribute batches; a subclass, which may do
// something else in its OnFrame, runs through the ordinary walk unless it declares a batch of its own.
// Reads: nothing (declarations only).
namespace Corvane.Engine;

/// <summary>
/// Names the step a component class's per-frame step runs as inside a batch: a struct implementing
/// <see cref="IFrameStepBatch"/>, whose step does exactly what the class's OnFrame does.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class BatchedFrameStepAttribute(Type step) : Attribute
{
    public Type Step { get; } = step;
}

/// <summary>
/// The per-frame step of one component, as a batch of its class calls it: the component is always
/// of the class that names the struct (a cast to a sealed class costs one comparison).
/// </summary>
public interface IFrameStepBatch
{
    /// <summary>What the component's OnFrame does, with the world's frame time of this frame.</summary>
    static abstract void Step(Component component, float frameSeconds);
}
