// The memory log asked for with --memory-log FILE: every few seconds a line with the process's
// resident memory, the managed heap, the garbage collections so far and the bytes the frame loop
// has allocated, for long runs that look for growth (bench/memory/hour.sh reads it). The loop
// only notes its frame count and allocation counter each frame (no garbage, no lock held for
// long); a thread of its own reads the rest and writes the file, so writing never stalls a frame.
// Each sample first runs a full collection: without it the heap and the resident set grow with
// garbage until the collector's budget is reached (which can take most of an hour at this rate
// of allocation), and that would read as a leak. live_heap_bytes is what is really held.
// Reads: the process's status file, the collector's counters.
using System.Diagnostics;
using System.Globalization;
using Vesk.Desktop.Features;

namespace Vesk.Desktop.Diagnostics;

internal sealed class MemoryLog : IWholeRunFeature
{
    public const string Header = "seconds\tframes\trss_kib\theap_bytes\tlive_heap_bytes\tgen0\tgen1\tgen2\tloop_allocated_bytes\tquiet_frames\tquiet_frame_bytes";

    private readonly string _file;
    private readonly TimeSpan _interval;
    private readonly Lock _gate = new();
    private readonly ManualResetEventSlim _stop = new();
    private readonly Stopwatch _clock = new();
    private PlayerContext? _context;
    private StreamWriter? _writer;
    private Thread? _sampler;
    private long _frames;
    private long _loopAllocated;
    private long _quietFrames;
    private long _quietBytes;
    private long _lastAllocated = -1;
    private long _lastChanges = -1;
    private bool _lastFrameChanged = true;

    public MemoryLog(string file, TimeSpan interval)
    {
        _file = file;
        _interval = interval;
    }

    public void Attach(PlayerContext context)
    {
        _context = context;
        try
        {
            _writer = new StreamWriter(new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            _writer.WriteLine(Header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            context.Log.Error($"The memory log cannot be written to '{_file}': {e.Message}");
            _writer = null;
            return;
        }
        _clock.Start();
        _sampler = new Thread(Sample) { IsBackground = true, Name = "memory log" };
        _sampler.Start();
    }

    public void BeforeFrame(float frameSeconds)
    {
        // Taken at the same point of every frame, so the difference between two readings is one
        // whole frame of the loop thread: input, features, the engine's step and the drawing.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long changes = _context?.World.StructureChanges ?? 0;
        bool changed = changes != _lastChanges;
        // A frame counts as quiet when neither it nor the one before it built or destroyed anything:
        // what a frame builds also costs the next one (newcomers join the frame lists, their
        // pictures are drawn for the first time). Quiet frames of a steady run should cost 0 bytes.
        bool quiet = _lastAllocated >= 0 && !changed && !_lastFrameChanged;
        lock (_gate)
        {
            _frames++;
            _loopAllocated = allocated;
            if (quiet)
            {
                _quietFrames++;
                _quietBytes += allocated - _lastAllocated;
            }
        }
        _lastFrameChanged = changed;
        _lastAllocated = allocated;
        _lastChanges = changes;
    }

    public void Detach()
    {
        if (_sampler is null) return;
        _stop.Set();
        // The sampler ends at once when _stop is set (it only waits on it between samples), and the
        // last line below must not race its final write, so this wait has no timeout.
#pragma warning disable RS0030
        _sampler.Join();
#pragma warning restore RS0030
        _sampler = null;
        // The last line is the state at the end, whatever the interval left over.
        TryWriteSample();
        _writer?.Dispose();
        _writer = null;
    }

    private void Sample()
    {
        TryWriteSample();
        while (!_stop.Wait(_interval))
            if (!TryWriteSample()) return;
    }

    private bool TryWriteSample()
    {
        if (_writer is null) return false;
        long heap = GC.GetTotalMemory(false);
        long live = GC.GetTotalMemory(forceFullCollection: true);
        long frames, loopAllocated, quietFrames, quietBytes;
        lock (_gate) (frames, loopAllocated, quietFrames, quietBytes) = (_frames, _loopAllocated, _quietFrames, _quietBytes);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{_clock.Elapsed.TotalSeconds:0.000}\t{frames}\t{ResidentKibibytes()}\t{heap}\t{live}\t{GC.CollectionCount(0)}\t{GC.CollectionCount(1)}\t{GC.CollectionCount(2)}\t{loopAllocated}\t{quietFrames}\t{quietBytes}");
        try
        {
            _writer.WriteLine(line);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk ends the log, not the player.
            _context?.Log.Error($"The memory log '{_file}' stopped: {e.Message}");
            return false;
        }
    }

    /// <summary>The process's resident set in KiB from /proc/self/status; -1 where the system has no such file.</summary>
    public static long ResidentKibibytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(6).Trim();
                int space = digits.IndexOf(' ');
                if (space > 0) digits = digits[..space];
                return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kib) ? kib : -1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return -1;
    }
}
