// Fuzzes touch messages: their parameters either make an event with as many finite pointers as it
// claims or fail with a format error; delivered to touch scrolling over parallax layers, no
// message leaves the scrolling value, the momentum, the camera or a layer anything but finite.
using System.Numerics;
using Corvane.Common;
using Corvane.Vesk.Camera;
using Wallpaper.Tests.CameraTests;
using Wallpaper.Tests.Touch;
using static Wallpaper.Tests.Fuzz.MessageDecodingFuzzTests;

using Corvane.Vesk;

namespace Wallpaper.Tests.Fuzz;

/// <summary>
/// Shares the "Static state" collection because CameraController.Scrolling is static and xUnit does
/// not run tests of one collection in parallel.
/// </summary>
[Collection("Static state")]
public sealed class TouchMessageFuzzTests
{
    [Fact]
    public void Touch_parameters_make_a_whole_finite_event_or_a_format_error()
    {
        FuzzInputs.Run("touch", text =>
        {
            EventsProxyMessage message;
            try
            {
                message = EventsProxyMessage.Deserialize(text);
            }
            catch (FormatException)
            {
                // Text that is no message at all is an accepted refusal; the parameters of a
                // decoded one get their own chance to be refused below.
                return;
            }
            MotionEvents.MotionEvent e;
            try
            {
                e = MotionEvents.Parse(message.GetDataParameters());
            }
            catch (FormatException)
            {
                return;
            }
            // Zero pointers are allowed: both arrays must then be empty, and the check of the
            // coordinates has nothing to test.
            Assert.InRange(e.PointerCount, 0, int.MaxValue);
            Assert.Equal(e.PointerCount, e.Xarr.Length);
            Assert.Equal(e.PointerCount, e.Yarr.Length);
            Assert.All(e.Xarr.Concat(e.Yarr), v => Assert.True(float.IsFinite(v), $"coordinate {v}"));
        });
    }

    [Fact]
    public void Touches_delivered_to_scrolling_over_layers_leave_everything_finite()
    {
        var rig = new CameraRig();
        TouchMessages.AddReceiver(rig.Runner);
        var layer = rig.Marker("Layer", new Vector3(3f, 1f, 7f));
        // The scroller moves a layer of scale 2, so the layer's position is a further place where
        // a bad coordinate would show.
        rig.Controller.defaultScroller = rig.Configured<Parallax2DScroller>("Parallax", s =>
            s.layers.Add(new Parallax2DScroller.Layer { transform = layer, scale = 2f }));
        var scrolling = rig.Add<Scrolling>("Scrolling");
        scrolling.changeY = true;
        rig.Step();

        FuzzInputs.Run("touch", text =>
        {
            // Only the log is reset; scrolling, momentum and layer keep their state, so a failure
            // can build up over several messages.
            rig.Runner.LogSink.Clear();
            TouchMessages.Send(rig.Runner, text);
            // A frame follows every message, so its effect is worked out before the checks.
            rig.Step();

            // Stricter than a mere input error: the exception must also be a FormatException, so
            // an overflow fails.
            Assert.All(rig.Errors, e => Assert.True(e.FromOutsideInput && e.Exception is FormatException, e.ToString()));
            AssertFinite(CameraController.Scrolling);
            // Momentum is checked by itself because it could turn non-finite before the scrolling
            // value or a position does.
            Assert.True(float.IsFinite(scrolling.dPosition.X) && float.IsFinite(scrolling.dPosition.Y), $"momentum {scrolling.dPosition}");
            AssertFinite(layer.Position);
            AssertFinite(rig.Camera.Transform.Position);
        });
    }
}
