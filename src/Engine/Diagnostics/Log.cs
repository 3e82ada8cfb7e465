// The engine's log: info and warning lines with an optional context object, error entries that
// carry an exception. Entries go to every sink; any thread may write.
namespace Corvane.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public sealed record LogEntry(LogLevel Level, string Text, string? Context, Exception? Exception, DateTime Time)
{
    /// <summary>
    /// The error came from outside input (a message, a setting value), not from a fault in the code:
    /// its text already says what was refused and why, so a stack trace would only bury that line.
    /// </summary>
    public bool FromOutsideInput { get; init; }

    public override string ToString()
    {
        var head = Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        var context = Context is null ? "" : $" [{Context}]";
        return $"{head}{context}: {Text}";
    }
}

public interface ILogSink
{
    void Write(LogEntry entry);
}

public sealed class Log
{
    // Writers read the array without a lock; changes replace it whole. The gate is private so that
    // code locking on the log itself cannot stall a change of sinks.
    private readonly object _sinksGate = new();
    private volatile ILogSink[] _sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_sinksGate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinksGate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Info(string text, SceneObject? context = null) => Write(LogLevel.Info, text, context, null);

    public void Warning(string text, SceneObject? context = null) => Write(LogLevel.Warning, text, context, null);

    /// <summary>An error entry carrying the exception; its text is the exception's message.</summary>
    public void Error(Exception exception, SceneObject? context = null) =>
        Write(LogLevel.Error, $"{exception.GetType().Name}: {exception.Message}", context, exception);

    public void Error(string text, SceneObject? context = null) => Write(LogLevel.Error, text, context, null);

    /// <summary>An error entry with a text of its own that still carries the exception.</summary>
    public void Error(string text, Exception exception, SceneObject? context = null) => Write(LogLevel.Error, text, context, exception);

    /// <summary>
    /// An error entry for input from outside that was refused: one readable line (what, which key or
    /// handler, why), with the exception kept on the entry for whoever wants its details.
    /// </summary>
    public void InputError(string text, Exception exception, SceneObject? context = null) =>
        Write(LogLevel.Error, text, context, exception, fromOutsideInput: true);

    private void Write(LogLevel level, string text, SceneObject? context, Exception? exception, bool fromOutsideInput = false)
    {
#pragma warning disable RS0030 // A log line is stamped with the machine's time, not the scene's.
        var entry = new LogEntry(level, text, context?.Path, exception, DateTime.Now) { FromOutsideInput = fromOutsideInput };
#pragma warning restore RS0030
        foreach (var sink in _sinks) sink.Write(entry);
    }
}

/// <summary>Writes entries to standard error, errors of the code with their stack trace.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var line = entry.Exception is null || entry.FromOutsideInput ? entry.ToString() : entry + Environment.NewLine + entry.Exception;
#pragma warning disable RS0030 // The console sink is the one place where the log meets the console.
        Console.Error.WriteLine(line);
#pragma warning restore RS0030
    }
}

/// <summary>Keeps the latest entries in memory for tests and the player's log overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Queue<LogEntry> _entries = new();
    private readonly int _capacity;

    public MemoryLogSink(int capacity = 2000) => _capacity = Math.Max(1, capacity);

    private long _version;

    /// <summary>Grows with every entry written; readers on any thread use it to notice change cheaply.</summary>
    public long Version => Interlocked.Read(ref _version);

    public void Write(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Enqueue(entry);
            while (_entries.Count > _capacity) _entries.Dequeue();
            Interlocked.Increment(ref _version);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries) return _entries.ToArray();
        }
    }

    public IReadOnlyList<LogEntry> OfLevel(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
            Interlocked.Increment(ref _version);
        }
    }
}
