// Starts the control channel that the command line asks for: message lines on standard input
// (--listen) and on a user-only socket in the runtime folder (--listen-socket). Each frame takes
// a budget of the lines read so far, in turns among the writers: a line that sets one of the
// package's preferences changes that preference (the settings window and the stored values
// follow); any other line is queued as an incoming message of the package's events object. The
// state query is answered on standard output (for standard input) or on the same connection.
using Corvane.Common;
using Vesk.Desktop.Features;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Preferences;

using Vesk.Desktop.Colours;
using Vesk.Desktop.RunState;

namespace Vesk.Desktop.Control;

public sealed class ControlFeature : IPlayerFeature
{
    private ControlChannel? _channel;

    public void Attach(PlayerContext context)
    {
        var options = context.Options;
        if (!options.Listen && !options.ListenSocket) return;
        var eventsObject = context.Package?.EventsObject ?? "EventsProxy";
        var messages = context.World.Messages;
        var services = context.Services;
        _channel = new ControlChannel(line =>
        {
            // The phone's side owns the preferences; a line reaches the scene as it is without it.
            if (services.Get<PhoneFeature>()?.Phone is { } phone) phone.ReceiveFromHost(line);
            else messages.Enqueue(eventsObject, EventsEndpoints.SceneReceiveMethod, line);
        }, context.Log);
        if (context.RunState is { } runState)
        {
            var facts = new PlayerFacts(context.Package?.Name, context.Package?.Folder, () => services.Get<ColoursFeature>()?.Current);
            _channel.StateAnswer = () => runState.Describe(facts);
        }
        if (options.Listen) _channel.Listen(Console.OpenStandardInput(), "stdin", AnswerOnStandardOutput);
        if (!options.ListenSocket) return;
        if (OperatingSystem.IsWindows())
        {
            context.Log.Error("Control: --listen-socket needs Unix domain sockets with file modes; it is not offered here.");
            return;
        }
        if (UserFolders.RuntimeFolder() is not { } folder)
        {
            context.Log.Error("Control: --listen-socket needs XDG_RUNTIME_DIR (an absolute path); no socket was made.");
            return;
        }
        _channel.ListenOnSocket(folder, context.Package?.Name ?? "player");
    }

    // Standard output carries nothing but answers, so a script reads one line per question.
    private static void AnswerOnStandardOutput(string line)
    {
        var output = Console.Out;
        output.WriteLine(line);
        output.Flush();
    }

    public void BeforeFrame(float frameSeconds) => _channel?.Deliver();

    public void Detach()
    {
        _channel?.Dispose();
        _channel = null;
    }
}
