// Tells when a package folder has changed and the writes have settled. The system's file events
// say it at once; they can be lost (a full event queue, a folder replaced as a whole, a file system
// that sends none), so a look at the whole folder every half second is the fall-back. Each real
// folder of the package gets a watcher of its own, never recursive: the system's recursive watch
// follows links to folders, and a link to / would have it watch the whole machine. Both only
// touch the settling (WriteSettling); the frame thread asks whether a change is ready, and a
// settled burst counts only when the folder differs from what it held at the last change taken
// (both sources see most changes, and a file written with the same contents is no change).
// Reads: the folder's events and entries, on the watcher's and the timer's threads.
namespace Vesk.Desktop.Watch;

internal sealed class PackageWatch : IDisposable
{
    /// <summary>Milliseconds between two looks at the whole folder.</summary>
    public const int LookInterval = 500;

    private readonly string _folder;
    private readonly Func<long> _now;
    private readonly WriteSettling _settling = new();
    /// <summary>Folders given a watcher of their own at most; the looks cover the others.</summary>
    public const int MaxWatchedFolders = 256;

    private readonly bool _bySelf;
    // Full path of each watched folder; guarded by itself (the timer's thread changes it).
    private readonly Dictionary<string, FileSystemWatcher> _events = new(StringComparer.Ordinal);
    private string? _eventsProblem;
    private bool _disposed;
    private readonly Timer? _looks;
    private FolderSnapshot _last;
    // What the folder held when the last change was taken (at the start: what plays).
    private FolderSnapshot _taken;
    private int _looking;

    /// <param name="now">A steady clock in milliseconds; the system's tick count when null.</param>
    /// <param name="eventsProblem">Why the system's file events are not used, when they cannot be; null when they are.</param>
    /// <param name="bySelf">False for neither the system's events nor the timer: the caller looks (Look) when it wants.</param>
    public PackageWatch(string folder, out string? eventsProblem, Func<long>? now = null, bool bySelf = true)
    {
        _folder = Path.GetFullPath(folder);
        _now = now ?? (static () => Environment.TickCount64);
        _last = _taken = FolderSnapshot.Take(_folder);
        _bySelf = bySelf;
        eventsProblem = null;
        if (!bySelf) return;
        FollowFolders(_last);
        eventsProblem = _eventsProblem;
        _looks = new Timer(_ => Look(), null, LookInterval, LookInterval);
    }

    // One watcher for each folder the snapshot holds, the package's own folder first.
    private void FollowFolders(FolderSnapshot snapshot)
    {
        if (!_bySelf) return;
        var wanted = new[] { _folder }.Concat(snapshot.Folders.Select(f => Path.Combine(_folder, f))).Take(MaxWatchedFolders).ToHashSet(StringComparer.Ordinal);
        lock (_events)
        {
            if (_disposed) return;
            foreach (var gone in _events.Keys.Where(k => !wanted.Contains(k)).ToList())
            {
                _events[gone].Dispose();
                _events.Remove(gone);
            }
            foreach (var folder in wanted)
                if (!_events.ContainsKey(folder) && WatchEvents(folder) is { } events) _events[folder] = events;
        }
    }

    private FileSystemWatcher? WatchEvents(string folder)
    {
        FileSystemWatcher? events = null;
        try
        {
            events = new FileSystemWatcher(folder) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime };
            events.Changed += OnEvent;
            events.Created += OnEvent;
            events.Deleted += OnEvent;
            events.Renamed += OnEvent;
            events.Error += (_, _) => Touch();
            events.EnableRaisingEvents = true;
            return events;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Too many watches taken on the machine, or the folder went away: the looks still find changes.
            events?.Dispose();
            _eventsProblem ??= e.Message;
            return null;
        }
    }

    public string Folder => _folder;

    /// <summary>How many folders have a watcher of their own now.</summary>
    public int WatchedFolders
    {
        get
        {
            lock (_events) return _events.Count;
        }
    }

    /// <summary>True once for each change, when the writes to the folder have settled (call from one thread).</summary>
    public bool TakeChange()
    {
        if (!_settling.TakeSettled(_now())) return false;
        var now = FolderSnapshot.Take(_folder);
        if (now.Equals(_taken)) return false;
        _taken = now;
        return true;
    }

    /// <summary>Looks at the whole folder now (the timer does so by itself); a difference counts as an event.</summary>
    public void Look()
    {
        // A look that outlasts the interval is not run twice at once.
        if (Interlocked.Exchange(ref _looking, 1) == 1) return;
        try
        {
            var now = FolderSnapshot.Take(_folder);
            if (now.Equals(_last)) return;
            _last = now;
            Touch();
            FollowFolders(now);
        }
        finally
        {
            Volatile.Write(ref _looking, 0);
        }
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => Touch();

    private void Touch() => _settling.Touch(_now());

    public void Dispose()
    {
        _looks?.Dispose();
        lock (_events)
        {
            _disposed = true;
            foreach (var events in _events.Values) events.Dispose();
            _events.Clear();
        }
    }
}
