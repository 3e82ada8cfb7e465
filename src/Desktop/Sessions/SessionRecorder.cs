// Writes what reaches the scene, step by step, to a session file (--record-session). The frame
// loop calls it around each engine step: before it, what the player has set on the world for the
// step (window size, launcher offset, tilt, mouse, the frame time); after it, the touches the step showed
// and the messages it delivered, which the world's message queue reports as it delivers them,
// whoever sent them. Each step's line is flushed at once, so a player that is killed leaves every
// step before it in the file.
using Corvane.Engine;
using Corvane.Engine.Messaging;

namespace Vesk.Desktop.Sessions;

internal sealed class SessionRecorder : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly List<QueuedMessage> _delivered = new();
    private SessionFrame? _step;
    private bool _failed;
    private long _messagesLeftOut;
    private bool _toldOfLeftOut;

    private SessionRecorder(StreamWriter writer) => _writer = writer;

    /// <summary>Opens the file and writes the first line; null with the reason when the file cannot be written.</summary>
    public static SessionRecorder? Create(string path, SessionHeader header, out string? error)
    {
        error = null;
        try
        {
            var writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
            writer.WriteLine(SessionLines.Header(header));
            writer.Flush();
            return new SessionRecorder(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the session cannot be recorded to '{path}': {e.Message}";
            return null;
        }
    }

    /// <summary>Takes what the world holds for the step about to run.</summary>
    public void BeforeStep(World world, float frameSeconds)
    {
        _delivered.Clear();
        world.Messages.Delivering = Delivered;
        var input = world.Input;
        // A frame time past any the clock takes (after a suspend, say) steps the scene as the cap does.
        _step = new SessionFrame(Math.Min(frameSeconds, SessionLines.MaxSeconds), world.Screen.Width, world.Screen.Height, world.Host.Offset,
            input.HasGyroscope, input.Gyroscope.Gravity, [], [])
        {
            Mouse = input.MousePosition,
            Wheel = input.MouseScrollDelta,
        };
    }

    // A flood of messages in one step (a script writing to the control channel in a loop) keeps
    // the first that a replay takes: the file stays one the replay reads.
    private void Delivered(QueuedMessage message)
    {
        if (_delivered.Count < SessionLines.MaxMessages) _delivered.Add(message);
        else _messagesLeftOut++;
    }

    /// <summary>Writes the step's line with the touches and messages it had.</summary>
    public void AfterStep(World world, Corvane.Engine.Diagnostics.Log log)
    {
        if (_step is null || _failed) return;
        var line = SessionLines.Frame(_step with { Touches = world.Input.Touches.ToArray(), Messages = _delivered.ToArray() });
        _step = null;
        if (_messagesLeftOut > 0 && !_toldOfLeftOut)
        {
            _toldOfLeftOut = true;
            log.Warning($"The session recording keeps the first {SessionLines.MaxMessages} messages of a step; {_messagesLeftOut} more in one step are left out of it.");
        }
        try
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
        catch (IOException e)
        {
            // A full disk ends the recording, not the player; the steps written so far stay whole.
            _failed = true;
            log.Error($"The session recording stopped: {e.Message}");
        }
    }

    /// <summary>Whether every step was written.</summary>
    public bool Complete => !_failed;

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            _failed = true;
        }
    }
}
