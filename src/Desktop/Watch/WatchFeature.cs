// vesk play --watch: plays the package and loads it again when its files change on disk (scenes,
// images, sounds, materials, preferences, the manifest), once the writes have settled. The new
// files are checked first, headless, with the same readers as `vesk check`; only when they hold no
// error is the running world let go, through the player's package switch, and the launcher page
// is kept (so the camera's scrolling starts where it was; stored preference values are read again
// as at any start). A change with errors leaves the running scene as it was and puts each error
// (file:line:column: reason) on the window through the log overlay, until a save that loads.
// A file deleted or replaced by a link out of the package is such an error: nothing is followed out.
// Reads: the package folder, through PackageWatch and the package check.
using Vesk.Authoring.Checking;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Features;
using Vesk.Desktop.Input;
using Vesk.Desktop.Overlay;

namespace Vesk.Desktop.Watch;

internal sealed class WatchFeature : IWholeRunFeature
{
    /// <summary>Errors of one change written to the log at most; the rest are counted.</summary>
    public const int MaxErrorsShown = 20;

    private PlayerContext? _context;
    private PackageWatch? _watch;
    // Whether the overlay is up because of a change that did not load, so a good save takes it down.
    private bool _showingErrors;

    public void Attach(PlayerContext context)
    {
        _context = context;
        // A package that did not load at the start has its reasons up already; a save that loads takes them down.
        _showingErrors = context.Session.LoadFailed;
        var folder = context.Package?.Folder ?? context.Options.PackageFolder;
        if (folder is null || !Directory.Exists(folder))
        {
            context.Log.Warning("Watch: there is no package folder to watch.");
            return;
        }
        _watch = new PackageWatch(folder, out var eventsProblem);
        if (eventsProblem is not null)
            context.Log.Warning($"Watch: the system's file events are not available ({eventsProblem}); changes are found by looking at the folder every {PackageWatch.LookInterval} ms.");
        context.Log.Info($"Watch: {_watch.Folder} is watched; a saved change plays at once.");
    }

    /// <summary>Loads the package again if its files changed and have settled; called by the player at the top of a frame.</summary>
    public void ReloadWhenDue(PlayerGame game)
    {
        if (_context is not { } context || _watch is not { } watch || !watch.TakeChange()) return;
        var log = context.Log;
        var problems = Check(watch.Folder);
        if (problems.Errors > 0)
        {
            foreach (var line in ErrorLines(problems)) log.Error(line);
            log.Warning("Watch: the change is not loaded; the scene plays on as it was until the next save that loads.");
            ShowErrors(context, true);
            return;
        }
        if (PlayerSession.LoadManifest(watch.Folder, out var error) is not { } package)
        {
            log.Error($"Watch: {error}");
            ShowErrors(context, true);
            return;
        }
        var pages = context.Services.Get<LauncherPagesFeature>();
        int? page = pages?.Pages?.Page;
        game.SwitchPackage(tryOpen => tryOpen(package));
        if (page is { } kept) pages?.JumpTo(kept);
        if (context.Session.LoadFailed)
        {
            // The checked files still did not load: the overlay came up with the new world, and
            // goes down with the next save that loads.
            _showingErrors = true;
            return;
        }
        log.Info($"Watch: '{package.Name}' is loaded again after a change.");
        ShowErrors(context, false);
    }

    /// <summary>The log lines for a change's errors: the first ones, each where it is, and how many more there are.</summary>
    public static IEnumerable<string> ErrorLines(ProblemList problems)
    {
        foreach (var problem in problems.Kept.Where(p => p.Severity == Severity.Error).Take(MaxErrorsShown))
            yield return $"Watch: {problem}";
        if (problems.Errors > MaxErrorsShown) yield return $"Watch: and {problems.Errors - MaxErrorsShown} more errors (vesk check lists them all).";
    }

    private static ProblemList Check(string folder)
    {
        var problems = new ProblemList(keep: 1000);
        try
        {
            PackageCheck.Run(folder, AuthoringEntry.ReadPreferences, problems);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Not knowing whether the files are sound, the scene that plays stays.
            problems.Error(folder, 1, 1, $"the check of the change stopped with {e.GetType().Name}: {e.Message}");
        }
        return problems;
    }

    private void ShowErrors(PlayerContext context, bool show)
    {
        if (context.Services.Get<LogOverlay>() is not { } overlay) return;
        if (show && !overlay.Visible)
        {
            overlay.Visible = true;
            _showingErrors = true;
        }
        else if (!show && _showingErrors)
        {
            overlay.Visible = false;
            _showingErrors = false;
        }
    }

    public void Detach()
    {
        _watch?.Dispose();
        _watch = null;
        _context = null;
    }
}
