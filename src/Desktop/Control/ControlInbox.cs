// The control channel's lines between the reader threads and the frame loop. Each reader (standard
// input, one socket connection) has a small queue of its own; a reader whose queue is full waits
// for room, so it stops reading and its writer is held back by the stream itself: nothing is
// dropped and nothing grows. The frame loop takes lines in turns, one from each reader that has
// some, so a reader that floods cannot starve the others.
namespace Vesk.Desktop.Control;

internal sealed class ControlInbox
{
    /// <summary>Lines one reader may have waiting.</summary>
    public const int DefaultLinesPerSource = 32;

    /// <summary>Characters one reader may have waiting (a single longer line is still taken when its queue is empty).</summary>
    public const int DefaultCharactersPerSource = 256 * 1024;

    private readonly object _gate = new();
    private readonly List<Source> _sources = new();
    private readonly int _linesPerSource;
    private readonly int _charactersPerSource;
    private int _turn;
    private int _waiting;
    private bool _closed;

    public ControlInbox(int linesPerSource = DefaultLinesPerSource, int charactersPerSource = DefaultCharactersPerSource)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(linesPerSource, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(charactersPerSource, 1);
        _linesPerSource = linesPerSource;
        _charactersPerSource = charactersPerSource;
    }

    /// <summary>Lines waiting over all readers; read without the lock, so only a hint.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>A queue for one reader; end it with <see cref="Finish"/> when the reader stops.</summary>
    public Source Open(string name)
    {
        var source = new Source(name);
        lock (_gate)
        {
            if (!_closed) _sources.Add(source);
            else source.Finished = true;
        }
        return source;
    }

    /// <summary>
    /// Queues a line of the reader, waiting while its queue is full. False when the inbox was
    /// closed (the player is ending): the reader should stop.
    /// </summary>
    public bool Add(Source source, string line)
    {
        lock (_gate)
        {
            while (!_closed && source.Lines.Count > 0
                   && (source.Lines.Count >= _linesPerSource || source.Characters + line.Length > _charactersPerSource))
                Monitor.Wait(_gate);
            if (_closed || source.Finished) return false;
            source.Lines.Enqueue(line);
            source.Characters += line.Length;
            _waiting++;
            return true;
        }
    }

    /// <summary>The reader has stopped; the lines it queued are still handed out.</summary>
    public void Finish(Source source)
    {
        lock (_gate)
        {
            source.Finished = true;
            if (source.Lines.Count == 0) _sources.Remove(source);
        }
    }

    /// <summary>
    /// Takes up to <paramref name="maxLines"/> lines, one from each reader in turn, stopping once
    /// <paramref name="maxCharacters"/> are taken (at least one line is, if any waits).
    /// </summary>
    public void Take(List<string> into, int maxLines, int maxCharacters)
    {
        if (Waiting == 0) return;
        lock (_gate)
        {
            int characters = 0, taken = 0;
            while (taken < maxLines && characters < maxCharacters && _sources.Count > 0 && _waiting > 0)
            {
                if (_turn >= _sources.Count) _turn = 0;
                var source = _sources[_turn];
                if (source.Lines.TryDequeue(out var line))
                {
                    source.Characters -= line.Length;
                    _waiting--;
                    characters += line.Length;
                    taken++;
                    into.Add(line);
                }
                if (source.Lines.Count == 0 && source.Finished) _sources.RemoveAt(_turn);
                else _turn++;
            }
            if (taken > 0) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Drops what waits and wakes every waiting reader, whose next add says stop.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _sources.Clear();
            _waiting = 0;
            Monitor.PulseAll(_gate);
        }
    }

    public sealed class Source
    {
        internal Source(string name) => Name = name;

        public string Name { get; }
        internal Queue<string> Lines { get; } = new();
        internal long Characters { get; set; }
        internal bool Finished { get; set; }
    }
}
