/*
 * Checks what WallpaperHost does when a subscriber to one of its events throws. With a runner,
 * whose world has a log, the exception becomes an error entry and the remaining subscribers still
 * run. A host created alone has no log, so the exception goes to whoever raised the event.
 */
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class WallpaperHostTests
{
    public sealed class SizeListener : Component
    {
        public bool Fail;
        /// <summary>
        /// Stays null until a call gets through, so a value proves that the handler ran to its end.
        /// </summary>
        public (int Width, int Height)? Heard;

        public void OnSize(int width, int height)
        {
            if (Fail) throw new InvalidOperationException("listener failed");
            Heard = (width, height);
        }
    }

    [Fact]
    public void A_failing_size_handler_is_logged_and_the_later_handlers_still_hear_the_change()
    {
        var runner = new HeadlessRunner();
        var failing = runner.World.CreateObject("Failing").AddComponent<SizeListener>();
        failing.Fail = true;
        var later = runner.World.CreateObject("Later").AddComponent<SizeListener>();
        // The failing handler is subscribed first on purpose: a plain delegate call would stop at
        // its exception and never reach the second one.
        runner.World.Host.DesiredSizeChanged += failing.OnSize;
        runner.World.Host.DesiredSizeChanged += later.OnSize;

        runner.World.Host.RaiseDesiredSizeChanged(800, 600);

        Assert.Equal((800, 600), later.Heard);
        var error = Assert.Single(runner.Errors);
        Assert.IsType<InvalidOperationException>(error.Exception);
        // The entry names the scene object whose component threw, which tells the two listeners
        // apart.
        Assert.Equal("Failing", error.Context);
    }

    [Fact]
    public void A_failing_settings_request_handler_is_logged_and_the_others_still_run()
    {
        var runner = new HeadlessRunner();
        int heard = 0;
        // This handler is a lambda and not a component's method, so failures are caught for such
        // subscribers too.
        runner.World.Host.OpenSettingsRequested += () => throw new InvalidOperationException("window failed");
        runner.World.Host.OpenSettingsRequested += () => heard++;

        runner.World.Host.RequestOpenSettings();

        Assert.Equal(1, heard);
        Assert.Equal(LogLevel.Error, Assert.Single(runner.Errors).Level);
    }

    [Fact]
    public void Without_a_log_a_failing_handler_reaches_the_caller()
    {
        var host = new WallpaperHost();
        host.DesiredSizeChanged += (_, _) => throw new InvalidOperationException("no log");

        Assert.Throws<InvalidOperationException>(() => host.RaiseDesiredSizeChanged(1, 1));
    }
}
