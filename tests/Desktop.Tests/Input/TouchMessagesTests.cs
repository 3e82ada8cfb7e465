/*
 * Checks the text of a one-finger touch message by reading it back with
 * EventsProxyMessage.Deserialize. The handler, the data type and the parameters are compared as
 * strings, because the receiver gets the action and coordinates as text. Numbers must look the
 * same under every process culture, with no trailing zeros for whole values.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Common;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class TouchMessagesTests
{
    [Theory]
    [InlineData(TouchAction.Down, 100f, 500f, "100", "500")]
    [InlineData(TouchAction.Move, 10.5f, 1234.25f, "10.5", "1234.25")]
    [InlineData(TouchAction.Up, 0f, 0f, "0", "0")]
    public void A_touch_travels_as_the_phone_writes_it(int action, float x, float y, string xText, string yText)
    {
        var message = EventsProxyMessage.Deserialize(TouchMessages.OnePointer(action, new Vector2(x, y)));
        Assert.Equal("WallpaperOnTouchEvent", message.GetHandlerId());
        Assert.Equal(EventsProxyMessage.EDataType.PARAMETERS, message.GetDataType());
        var p = message.GetDataParameters();
        Assert.Equal("1", p["PointerCount"]);
        Assert.Equal("0", p["DeviceId"]);
        Assert.Equal(action.ToString(CultureInfo.InvariantCulture), p["Action"]);
        Assert.Equal(xText, p["X.0"]);
        Assert.Equal(yText, p["Y.0"]);
    }

    [Fact]
    public void Numbers_keep_the_point_and_no_grouping_whatever_the_process_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so a culture-dependent conversion would
            // write 12345,5 and fail the comparison.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var p = EventsProxyMessage.Deserialize(TouchMessages.OnePointer(TouchAction.Move, new Vector2(12345.5f, 2.25f))).GetDataParameters();
            Assert.Equal("12345.5", p["X.0"]);
            Assert.Equal("2.25", p["Y.0"]);
        }
        finally
        {
            // Restored even when an assertion throws, so that later code on this thread does not
            // inherit the German culture.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
