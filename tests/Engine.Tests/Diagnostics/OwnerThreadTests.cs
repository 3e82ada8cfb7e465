// The thread checks are compiled into debug builds only, so these cases are too.
#if DEBUG
using Corvane.Engine;
using Corvane.Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

public sealed class OwnerThreadTests
{
    private static Exception? OnAnotherThread(Action action)
    {
        Exception? caught = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the other thread did not finish");
        return caught;
    }

    [Fact]
    public void The_first_thread_to_call_owns_the_check_and_another_thread_is_refused()
    {
        var check = new OwnerThread("The test's calls");
        check.Check();
        check.Check();

        var refused = Assert.IsType<InvalidOperationException>(OnAnotherThread(() => check.Check()));
        Assert.StartsWith("The test's calls belong to thread ", refused.Message);
        check.Check();
    }

    [Fact]
    public void A_check_first_called_on_another_thread_belongs_to_that_thread()
    {
        var check = new OwnerThread("The test's calls");
        Assert.Null(OnAnotherThread(() => check.Check()));
        Assert.Throws<InvalidOperationException>(() => check.Check());
    }

    [Fact]
    public void A_world_stepped_on_a_second_thread_is_refused_before_the_frame_runs()
    {
        var world = new World();
        world.Step(0.1f);
        long frame = world.Clock.FrameCount;

        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => world.Step(0.1f)));
        Assert.Equal(frame, world.Clock.FrameCount);
    }
}
#endif
