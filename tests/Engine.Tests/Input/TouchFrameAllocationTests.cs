// Fingers that move, stay and tap for hours must not make garbage: the touch list and the
// storage behind it are reused from frame to frame.
using System.Numerics;
using Corvane.Engine;

namespace Engine.Tests.Input;

[Collection("Static state")]
public sealed class TouchFrameAllocationTests
{
    [Fact]
    public void Frames_with_a_dragging_finger_and_a_tapping_one_allocate_nothing()
    {
        var world = new World();
        world.Input.FingerDown(0, Vector2.Zero);
        for (int i = 0; i < 20; i++) Frame(world, i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < 420; i++) Frame(world, i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The last frame must really have had both fingers for the figure to mean anything.
        Assert.Equal(2, world.Input.TouchCount);
        Assert.Equal(0, allocated);
    }

    private static void Frame(World world, int i)
    {
        var input = world.Input;
        input.FingerMove(0, new Vector2(i, i * 0.5f));
        // Finger 1 comes down on even frames and is lifted on odd ones.
        if (i % 2 == 0) input.FingerDown(1, new Vector2(100, 100));
        else input.FingerUp(1, new Vector2(100, 100));
        world.Step(1f / 30f);
    }
}
