// Plays a recorded session back (--replay): one recorded step per engine step, in order. Before a
// step it puts on the world what the recording says reached the scene then, in place of what the
// player's own input made of it: the launcher offset, the tilt, the mouse, the touch list as recorded, and the
// recorded messages in place of any the player queued. The frame loop takes the step's frame time
// and window size from it, and ends when it has none left.
using Corvane.Engine;

namespace Vesk.Desktop.Sessions;

internal sealed class SessionReplay
{
    private readonly SessionRecording _recording;
    private int _next;

    public SessionReplay(SessionRecording recording) => _recording = recording;

    public SessionHeader Header => _recording.Header;

    /// <summary>Set when the file ended in a cut line; said once the whole steps have played.</summary>
    public string? Warning => _recording.Warning;

    /// <summary>True once every recorded step has been taken.</summary>
    public bool Ended => _next >= _recording.Frames.Count;

    /// <summary>The next recorded step, taken; null when there is none.</summary>
    public SessionFrame? Next() => Ended ? null : _recording.Frames[_next++];

    /// <summary>Puts the step's recorded input on the world, over what the player set.</summary>
    public static void Apply(SessionFrame frame, World world)
    {
        world.Host.Offset = frame.Offset;
        var input = world.Input;
        input.HasGyroscope = frame.TiltOn;
        input.Acceleration = frame.Gravity;
        input.Gyroscope.Gravity = frame.Gravity;
        input.MousePosition = frame.Mouse;
        input.MouseScrollDelta = frame.Wheel;
        input.SetTouches(frame.Touches);
        world.Messages.Discard();
        foreach (var m in frame.Messages) world.Messages.Enqueue(m.ObjectName, m.MethodName, m.Text);
    }
}
