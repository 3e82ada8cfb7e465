// Starts the control channel that the command line asks for: message lines on standard input
// (--listen) and on a user-only socket in the runtime folder (--listen-socket). Each frame takes
// a budget of the lines read so far, in turns among the writers: a line that sets one of the
// package's preferences changes that preference (the settings window and the stored values
// follow); any other line is queued as an incoming message of the events object of the package
// that plays. The state query is answered on standard output (for standard input) or on the same
// connection; the commands are carried out by the channel: pause, resume, mute and unmute at once
// by the reader (resume works while paused), next and previous of a playlist in their turn among
// the messages, so the lines after them reach the next package. The channel
// serves the whole run: a playlist's next package gets the same socket, named after the playlist.
using Corvane.Common;
using Vesk.Desktop.Colours;
using Vesk.Desktop.Features;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Playlists;
using Vesk.Desktop.Preferences;
using Vesk.Desktop.RunState;

namespace Vesk.Desktop.Control;

internal sealed class ControlFeature : IWholeRunFeature
{
    private ControlChannel? _channel;
    private PlayerFacts? _facts;

    public void Attach(PlayerContext context)
    {
        var options = context.Options;
        if (!options.Listen && !options.ListenSocket) return;
        var services = context.Services;
        _channel = new ControlChannel(line =>
        {
            // The phone's side owns the preferences; a line reaches the scene as it is without it.
            if (services.Get<PhoneFeature>()?.Phone is { } phone) phone.ReceiveFromHost(line);
            else context.World.Messages.Enqueue(context.Package?.EventsObject ?? "EventsProxy", EventsEndpoints.SceneReceiveMethod, line);
        }, context.Log);
        PackageOpened(context);
        if (context.RunState is { } runState) _channel.StateAnswer = () => runState.Describe(Volatile.Read(ref _facts));
        _channel.Commands = command => CarryOut(command, context);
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
        var name = services.Get<PlaylistFeature>()?.Playlist.Name ?? context.Package?.Name ?? "player";
        _channel.ListenOnSocket(folder, name);
    }

    /// <summary>The state query tells of the package that plays now.</summary>
    public void PackageOpened(PlayerContext context)
    {
        var services = context.Services;
        var facts = new PlayerFacts(context.Package?.Name, context.Package?.Folder, () => services.Get<ColoursFeature>()?.Current)
        {
            Playlist = services.Get<PlaylistFeature>()?.Position,
        };
        Volatile.Write(ref _facts, facts);
    }

    // On a reader's thread: each target is safe to set from any thread.
    private static string? CarryOut(string command, PlayerContext context)
    {
        switch (command)
        {
            case ControlLines.Pause or ControlLines.Resume:
                if (context.RunState is not { } runState) return "the player keeps no run-state here";
                runState.UserPaused = command == ControlLines.Pause;
                return null;
            case ControlLines.Next or ControlLines.Previous:
                if (context.Services.Get<PlaylistFeature>() is not { } playlist)
                    return "no playlist plays (the player was given a package, not a playlist)";
                playlist.Request(command == ControlLines.Next ? 1 : -1);
                return null;
            case ControlLines.Mute or ControlLines.Unmute:
                if (context.Audio is not { } audio) return "the player has no sound output";
                audio.Muted = command == ControlLines.Mute;
                return null;
            default:
                return "not a command of this player";
        }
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
