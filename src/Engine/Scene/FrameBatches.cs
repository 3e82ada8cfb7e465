// The loop that runs one stretch of a batched class's per-frame steps (see BatchedFrameStepAttribute),
// made once per class from the struct the class names. It stops at the first entry of another class,
// checks each component's running state as it comes to it (an earlier step of the stretch may have
// switched it off or on), and notes the index of the step it runs in the world's walk cursor, so a
// step that throws is reported and the walk goes on after it, as in the ordinary walk.
// Reads: the phase list's entries, each component's running state, the world's clock.
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Runs the steps of the stretch of entries from <paramref name="from"/> that share its batch; returns the index after it.</summary>
internal delegate int FrameBatch(ReadOnlySpan<PhaseEntry> items, int from, World world);

internal static class FrameBatches
{
    /// <summary>The number of no batch: the component's step runs through the ordinary walk.</summary>
    public const int None = 0;

    // Every class's batch, by its number (from 1); classes are described on any thread.
    private static FrameBatch[] _batches = [null!];
    private static readonly Lock Adding = new();

    /// <summary>The loop of a batch number that <see cref="For"/> gave.</summary>
    public static FrameBatch Run(int batch) => Volatile.Read(ref _batches)[batch];

    /// <summary>
    /// The number of the batch a component class declares, or <see cref="None"/>; a declaration
    /// that does not fit the class is refused.
    /// </summary>
    public static int For(Type type)
    {
        var declared = type.GetCustomAttribute<BatchedFrameStepAttribute>(inherit: false);
        if (declared is null) return None;
        var step = declared.Step;
        if (!step.IsValueType || !typeof(IFrameStepBatch).IsAssignableFrom(step))
            throw new InvalidOperationException(
                $"{type.Name} names {step.Name} as its batched frame step, which is not a struct implementing {nameof(IFrameStepBatch)}.");
        // Specialised for the struct alone (a class type argument would make the loop's code shared
        // and its step calls go through a lookup).
        var loop = typeof(FrameBatches).GetMethod(nameof(Loop), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(step).CreateDelegate<FrameBatch>();
        lock (Adding)
        {
            // A new array each time: a walk on another world's thread may be reading the old one.
            var batches = _batches;
            Volatile.Write(ref _batches, [.. batches, loop]);
            return batches.Length;
        }
    }

    private static int Loop<TStep>(ReadOnlySpan<PhaseEntry> items, int from, World world)
        where TStep : struct, IFrameStepBatch
    {
        var batch = items[from].Batch;
        int i = from;
        for (; i < items.Length; i++)
        {
            ref readonly var entry = ref items[i];
            if (entry.Batch != batch) break;
            var c = entry.Component;
            if (!c.StepsDue) continue;
            world.StepCursor = i;
            TStep.Step(c, world.Clock.FrameTime);
        }
        return i;
    }
}
