// Starts the control channel that the command line asks for: message lines on standard input
// (--listen) and on a user-only socket in the runtime folder (--listen-socket). Each line that
// reads as a message is queued as an incoming message of the package's events object.
using Vesk.Desktop.Features;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Preferences;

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
        _channel = new ControlChannel(line => messages.Enqueue(eventsObject, PhoneSide.SceneEntry, line), context.Log);
        if (options.Listen) _channel.Listen(Console.OpenStandardInput(), "stdin");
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

    public void Detach()
    {
        _channel?.Dispose();
        _channel = null;
    }
}
