// Plays a playlist: opens its first package, counts the time each one plays (frame time, so none
// while the player is paused), and at the top of a frame puts the next package in place when the
// schedule says so or when next or previous came in on the control channel (from any thread; many
// at once make one switch). Items that cannot be played are skipped with one line each: a folder
// missing at the start, a manifest that does not read (found before the old world is let go), a
// scene that does not load. When nothing is left to try, the world last tried stays with its log
// on the window. The old package's last picture fades into the new one (CrossFade).
// Reads: the playlist, the local time, the frames' times, next and previous from the control channel.
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.RunState;

namespace Vesk.Desktop.Playlists;

internal sealed class PlaylistFeature : IWholeRunFeature
{
    private readonly PlaylistSchedule _schedule;
    private readonly Func<DateTime> _localNow;
    private PlayerContext? _context;
    private CrossFade? _fade;
    private double _played;
    private int _requestedSteps;
    private int? _showing;
    private PlaylistPosition? _position;

    /// <param name="seed">The shuffle's seed (the command line's); null for another order each run.</param>
    /// <param name="localNow">The local time; the machine's when null.</param>
    public PlaylistFeature(Playlist playlist, int? seed, Func<DateTime>? localNow = null)
    {
        Playlist = playlist;
        _schedule = new PlaylistSchedule(playlist, seed);
        _localNow = localNow ?? (static () => Corvane.Engine.Timing.Clock.MachineNow);
    }

    public Playlist Playlist { get; }

    /// <summary>The item that plays and the playlist's length, for the state query; safe to read from any thread.</summary>
    public PlaylistPosition? Position => Volatile.Read(ref _position);

    /// <summary>Asks for an item further on (negative: back); safe from any thread, carried out at the top of a frame.</summary>
    public void Request(int steps) => Interlocked.Add(ref _requestedSteps, steps);

    /// <summary>Opens the first item that plays at the start (the features are not attached yet).</summary>
    public void OpenFirst(PlayerSession session, Func<WallpaperPackage, bool> tryOpen)
    {
        var log = session.Log;
        var now = _localNow();
        var items = Playlist.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (Directory.Exists(items[i].Package)) continue;
            log.Warning($"Playlist: items[{i}] ({items[i].Package}) is skipped: the folder does not exist.");
            _schedule.Skip(i);
        }
        string shuffled = Playlist.Shuffle ? ", shuffled" : "";
        log.Info($"Playlist '{Playlist.Name}': {items.Count} items{shuffled}, cross-fade {Playlist.CrossFadeSeconds:0.###} s.");
        if (!_schedule.Start(now) || NextReadable(log, now) is not { } first)
        {
            session.NothingToPlay($"Playlist: none of the packages of {Playlist.File} can be played.");
            return;
        }
        OpenFrom(first, tryOpen, log, now);
    }

    public void Attach(PlayerContext context) => _context = context;

    public void BeforeFrame(float frameSeconds)
    {
        _played += frameSeconds;
        _fade?.Advance(frameSeconds);
    }

    /// <summary>Switches to another package if one is due; called by the player at the top of a frame.</summary>
    public void SwitchWhenDue(PlayerGame game)
    {
        if (_context is not { } context) return;
        int steps = Interlocked.Exchange(ref _requestedSteps, 0);
        var now = _localNow();
        double played = _played;
        _played = 0;
        bool due = steps != 0 ? _schedule.Step(steps, now) : _schedule.Advance(played, now);
        if (!due) return;
        var log = context.Log;
        if (NextReadable(log, now) is not { } next)
        {
            log.Warning($"Playlist: no item of {Playlist.File} can be played any more; the package on screen plays on.");
            return;
        }
        // Every other item failed on the way: the one on screen plays on, as it is.
        if (_schedule.Current == _showing && !context.Session.LoadFailed) return;
        KeepPicture(game, context);
        game.SwitchPackage(tryOpen => OpenFrom(next, tryOpen, log, now));
    }

    /// <summary>Opens packages from the schedule's current item on until one loads or none is left.</summary>
    private void OpenFrom(WallpaperPackage package, Func<WallpaperPackage, bool> tryOpen, Log log, DateTime now)
    {
        while (true)
        {
            int index = _schedule.Current!.Value;
            if (tryOpen(package))
            {
                Show(index);
                return;
            }
            log.Warning($"Playlist: items[{index}] ({Playlist.Items[index].Package}) is skipped: its scene does not load.");
            if (!_schedule.Failed(now) || NextReadable(log, now) is not { } next)
            {
                // The world of the last try stays, with the reasons in the log that the window shows.
                log.Error($"Playlist: none of the packages of {Playlist.File} can be played.");
                Show(null);
                return;
            }
            package = next;
        }
    }

    private void Show(int? index)
    {
        _showing = index;
        Volatile.Write(ref _position, index is { } i ? new PlaylistPosition(Playlist.File, i, Playlist.Items.Count) : null);
    }

    /// <summary>The manifest of the schedule's current item, skipping items whose manifest does not read; null when none is left.</summary>
    private WallpaperPackage? NextReadable(Log log, DateTime now)
    {
        while (_schedule.Current is { } index)
        {
            var item = Playlist.Items[index];
            if (PlayerSession.LoadManifest(item.Package, out var error) is { } package) return package;
            log.Warning($"Playlist: items[{index}] ({item.Package}) is skipped: {error}");
            if (!_schedule.Failed(now)) break;
        }
        return null;
    }

    private void KeepPicture(PlayerGame game, PlayerContext context)
    {
        if (Playlist.CrossFadeSeconds <= 0) return;
        _fade ??= new CrossFade(context.GraphicsDevice);
        try
        {
            _fade.Keep(game.DrawFrameInto, Playlist.CrossFadeSeconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Without the picture the switch is a cut, not a failure.
            _fade.Stop();
            context.Log.Warning($"Playlist: the cross-fade is left out: the picture on screen cannot be kept ({e.GetType().Name}: {e.Message}).");
        }
    }

    public void AddToFingerprint(FrameFingerprint fingerprint)
    {
        bool fading = _fade?.IsRunning == true;
        fingerprint.Add(fading);
        if (fading) fingerprint.ChangeEveryFrame();
    }

    public void DrawOverlay(OverlayCanvas canvas)
    {
        if (_fade is not { IsRunning: true } fade) return;
        canvas.Flush();
        fade.Draw(canvas.Width, canvas.Height);
    }

    public void Detach()
    {
        _fade?.Dispose();
        _fade = null;
        _context = null;
    }
}
