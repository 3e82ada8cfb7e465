// Folds an error that repeats frame after frame (the same step of the same component failing the
// same way) into the log's first entry and then one entry with a count of its repeats at most every
// few seconds of scene time, so one broken component cannot flood the log while the frame goes on.
// Reads: the scene time it is handed; remembers a bounded number of distinct errors.
namespace Corvane.Engine.Diagnostics;

internal sealed class RepeatedErrors
{
    /// <summary>Seconds of scene time between two entries of the same repeating error.</summary>
    public const double ReportInterval = 5.0;

    // Sources are components and systems: errors of a destroyed one are forgotten once they fall quiet.
    private const double ForgetAfter = 60.0;
    private const int MaxKept = 1024;

    private readonly record struct Key(object Source, object Step, Type Kind, string Message);

    private sealed class Seen
    {
        public double LastWritten;
        public double LastSeen;
        public int Repeats;
        public SceneObject? Context;
        public Exception? Latest;
    }

    private readonly Dictionary<Key, Seen> _seen = new();
    private double _nextSweep;

    public void Report(Log log, object source, object step, Exception error, SceneObject? context, double now)
    {
        var key = new Key(source, step, error.GetType(), error.Message);
        if (_seen.TryGetValue(key, out var seen))
        {
            seen.LastSeen = now;
            seen.Repeats++;
            seen.Latest = error;
            if (now - seen.LastWritten >= ReportInterval) WriteRepeats(log, seen, now);
            return;
        }
        if (_seen.Count >= MaxKept) Sweep(log, now, forgetAll: true);
        _seen[key] = new Seen { LastWritten = now, LastSeen = now, Context = context };
        log.Error(error, context);
    }

    /// <summary>Writes the counts of errors that fell quiet and forgets old ones; cheap when called every frame.</summary>
    public void Flush(Log log, double now)
    {
        if (now < _nextSweep || _seen.Count == 0) return;
        _nextSweep = now + ReportInterval;
        Sweep(log, now, forgetAll: false);
    }

    private void Sweep(Log log, double now, bool forgetAll)
    {
        List<Key>? forget = null;
        foreach (var (key, seen) in _seen)
        {
            if (seen.Repeats > 0 && (forgetAll || now - seen.LastWritten >= ReportInterval)) WriteRepeats(log, seen, now);
            if (forgetAll || now - seen.LastSeen >= ForgetAfter) (forget ??= new()).Add(key);
        }
        if (forget is null) return;
        foreach (var key in forget) _seen.Remove(key);
    }

    private static void WriteRepeats(Log log, Seen seen, double now)
    {
        var error = seen.Latest!;
        var span = now - seen.LastWritten;
        log.Error($"{error.GetType().Name}: {error.Message} (repeated {seen.Repeats} times in the last {span:0} s)", error, seen.Context);
        seen.Repeats = 0;
        seen.LastWritten = now;
    }
}
