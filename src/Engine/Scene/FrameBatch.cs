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
    /// <summary>The batch a component class declares, or null; a declaration that does not fit the class is refused.</summary>
    public static FrameBatch? For(Type type)
    {
        var declared = type.GetCustomAttribute<BatchedFrameStepAttribute>(inherit: false);
        if (declared is null) return null;
        var step = declared.Step;
        if (!step.IsValueType || !typeof(IFrameStepBatch).IsAssignableFrom(step))
            throw new InvalidOperationException(
                $"{type.Name} names {step.Name} as its batched frame step, which is not a struct implementing {nameof(IFrameStepBatch)}.");
        // Specialised for the struct alone (a class type argument would make the loop's code shared
        // and its step calls go through a lookup).
        var run = typeof(FrameBatches).GetMethod(nameof(Run), BindingFlags.NonPublic | BindingFlags.Static)!;
        return run.MakeGenericMethod(step).CreateDelegate<FrameBatch>();
    }

    private static int Run<TStep>(ReadOnlySpan<PhaseEntry> items, int from, World world)
        where TStep : struct, IFrameStepBatch
    {
        var batch = items[from].Batch;
        int i = from;
        for (; i < items.Length; i++)
        {
            ref readonly var entry = ref items[i];
            if (!ReferenceEquals(entry.Batch, batch)) break;
            var c = entry.Component;
            if (!c.StepsDue) continue;
            world.StepCursor = i;
            TStep.Step(c, world.Clock.FrameTime);
        }
        return i;
    }
}
