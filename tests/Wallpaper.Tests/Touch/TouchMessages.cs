// Builds "WallpaperOnTouchEvent" messages as the phone's side writes them and queues them for the
// hub object of a headless world, so they arrive at the start of the next frame.
using Corvane.Engine;
using System.Globalization;
using Corvane.Common;
using Corvane.Engine.Hosting;

using Corvane.Vesk;

namespace Wallpaper.Tests.Touch;

internal static class TouchMessages
{
    public const string ProxyObject = "EventsProxy";

    /// <summary>Adds the event hub and the touch receiver to the runner's world.</summary>
    public static void AddReceiver(HeadlessRunner runner)
    {
        runner.World.CreateObject(ProxyObject).AddComponent<EventsProxy>();
        runner.World.CreateObject("MotionEvents").AddComponent<MotionEvents>();
    }

    public static string Text(params string[] keysAndValues)
    {
        var message = new EventsProxyMessage(MotionEvents.HANDLER_ID, "onTouchEvent");
        message.SetDataParameters(keysAndValues);
        return message.Serialize();
    }

    public static string Text(int action, params (float X, float Y)[] pointers)
    {
        var parameters = new List<string>
        {
            "PointerCount", pointers.Length.ToString(CultureInfo.InvariantCulture),
            "DeviceId", "3",
            "Action", action.ToString(CultureInfo.InvariantCulture),
        };
        for (int i = 0; i < pointers.Length; i++)
        {
            parameters.AddRange(["X." + i, pointers[i].X.ToString(CultureInfo.InvariantCulture)]);
            parameters.AddRange(["Y." + i, pointers[i].Y.ToString(CultureInfo.InvariantCulture)]);
        }
        return Text(parameters.ToArray());
    }

    public static void Send(HeadlessRunner runner, string text) => runner.Enqueue(ProxyObject, "Receive", text);

    public static void Send(HeadlessRunner runner, int action, float x, float y) => Send(runner, Text(action, (x, y)));
}
