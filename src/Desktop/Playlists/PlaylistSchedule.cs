// Which item of a playlist plays, and when another does. The rule:
// - Items with a time window that holds the local time come first: while any does, only they play
//   (several take turns, each for its seconds; one without seconds stays until its window closes).
// - Otherwise the items without a window take turns, each for its seconds.
// - When there is neither (every item has a window and none is open), the item whose window opened
//   last stays on until another one opens.
// - When what may play changes (a window opens or closes) and the current item is not among it,
//   the first of it in play order plays at once.
// - Next and previous go to the neighbouring item of the whole play order; the rule takes over
//   again when that item's seconds are up or a window opens or closes.
// - With shuffle the play order is a permutation, drawn anew each time the rotation comes round
//   (never starting with the item just played), from the given seed when there is one.
// - An item that failed (its folder missing, its scene not loading) is left out from then on.
// It keeps no clock of its own: it is told the seconds played (none while the player is paused)
// and the local time, and allocates nothing while it is told them.
namespace Vesk.Desktop.Playlists;

internal sealed class PlaylistSchedule
{
    private readonly IReadOnlyList<PlaylistItem> _items;
    private readonly bool _shuffle;
    private readonly Random _random;
    private readonly int[] _order;
    private readonly bool[] _failed;
    private readonly bool[] _playable;
    private bool[] _eligible;
    private bool[] _eligibleNow;
    private int _position = -1;
    private int _current = -1;
    private double _played;
    private bool _lastMoveManual;
    private int _lastDirection = 1;

    /// <param name="seed">Where the shuffle starts from; null for a different order each run.</param>
    public PlaylistSchedule(Playlist playlist, int? seed)
    {
        _items = playlist.Items;
        _shuffle = playlist.Shuffle;
        int n = _items.Count;
        _order = Enumerable.Range(0, n).ToArray();
        _failed = new bool[n];
        _playable = new bool[n];
        _eligible = new bool[n];
        _eligibleNow = new bool[n];
        _random = seed is { } s ? new Random(s) : new Random();
        if (_shuffle) _random.Shuffle(_order);
    }

    /// <summary>The index in the file's list of the item that plays; null before the start or when none can.</summary>
    public int? Current => _current < 0 ? null : _current;

    /// <summary>Seconds the current item has played.</summary>
    public double PlayedSeconds => _played;

    /// <summary>The play order, as indices in the file's list (a copy).</summary>
    public int[] Order => (int[])_order.Clone();

    public bool IsFailed(int item) => _failed[item];

    /// <summary>Leaves an item out from now on without moving (one found missing before the start).</summary>
    public void Skip(int item) => _failed[item] = true;

    /// <summary>Chooses the first item for the local time; false when no item can play.</summary>
    public bool Start(DateTime local)
    {
        FillEligible(local, _eligible);
        _lastMoveManual = false;
        _lastDirection = 1;
        _position = _current = -1;
        return MoveTo(Step(_eligible, -1, 1));
    }

    /// <summary>Time has passed; true when another item is to play now (see <see cref="Current"/>).</summary>
    public bool Advance(double seconds, DateTime local)
    {
        if (_current < 0) return false;
        _played += seconds;
        FillEligible(local, _eligibleNow);
        bool changed = !_eligibleNow.AsSpan().SequenceEqual(_eligible);
        (_eligible, _eligibleNow) = (_eligibleNow, _eligible);
        int position;
        if (changed && !_eligible[_current]) position = Step(_eligible, -1, 1);
        else if (_items[_current].Seconds is { } limit && _played >= limit) position = Step(_eligible, _position, 1);
        else return false;
        _lastMoveManual = false;
        _lastDirection = 1;
        return MoveTo(position);
    }

    /// <summary>Goes <paramref name="steps"/> items on in play order (back when negative); true when another item is to play.</summary>
    public bool Step(int steps, DateTime local)
    {
        if (_current < 0) return Start(local);
        if (steps == 0) return false;
        int playable = FillPlayable();
        int direction = Math.Sign(steps);
        int position = _position;
        // Whole rounds come back to the same item; a flood of steps costs no more than one round.
        for (int i = playable == 0 ? 0 : (int)(Math.Abs((long)steps) % playable); i > 0 && position >= 0; i--) position = Step(_playable, position, direction);
        _lastMoveManual = true;
        _lastDirection = direction;
        return MoveTo(position);
    }

    /// <summary>
    /// The current item could not be played: it is left out from now on, and the next one is
    /// chosen the way the failed one was. False when no item is left.
    /// </summary>
    public bool Failed(DateTime local)
    {
        if (_current < 0) return false;
        _failed[_current] = true;
        FillEligible(local, _eligible);
        int position;
        if (_lastMoveManual)
        {
            FillPlayable();
            position = Step(_playable, _position, _lastDirection);
        }
        else position = Step(_eligible, _position, 1);
        if (position < 0)
        {
            _position = _current = -1;
            return false;
        }
        return MoveTo(position);
    }

    private bool MoveTo(int position)
    {
        if (position < 0) return false;
        _played = 0;
        int item = _order[position];
        _position = position;
        if (item == _current) return false;
        _current = item;
        return true;
    }

    /// <summary>The next position from <paramref name="from"/> whose item is in the set, wrapping round; -1 when none is.</summary>
    private int Step(bool[] set, int from, int direction)
    {
        int n = _order.Length;
        for (int k = 1; k <= n; k++)
        {
            int p = from + direction * k;
            if (p >= n && _shuffle && from >= 0)
            {
                // The rotation came round: a new order, then the first of the set in it.
                NewRound();
                return Step(set, -1, 1);
            }
            p = ((p % n) + n) % n;
            if (set[_order[p]]) return p;
        }
        return -1;
    }

    private void NewRound()
    {
        _random.Shuffle(_order);
        if (_order.Length > 1 && _order[0] == _current)
        {
            int other = _random.Next(1, _order.Length);
            (_order[0], _order[other]) = (_order[other], _order[0]);
        }
        if (_current >= 0) _position = Array.IndexOf(_order, _current);
    }

    /// <summary>Marks the items not failed; returns how many there are.</summary>
    private int FillPlayable()
    {
        int count = 0;
        for (int i = 0; i < _failed.Length; i++)
            if (_playable[i] = !_failed[i]) count++;
        return count;
    }

    /// <summary>The items that may play at the local time, by the rule at the top.</summary>
    private void FillEligible(DateTime local, bool[] into)
    {
        Array.Clear(into);
        bool any = false;
        for (int i = 0; i < _items.Count; i++)
            if (!_failed[i] && _items[i].Window is { } window && window.Contains(local)) any = into[i] = true;
        if (any) return;
        for (int i = 0; i < _items.Count; i++)
            if (!_failed[i] && _items[i].Window is null) any = into[i] = true;
        if (any) return;
        int latest = -1;
        DateTime latestOpened = default;
        for (int i = 0; i < _items.Count; i++)
        {
            if (_failed[i] || _items[i].Window is not { } window) continue;
            var opened = window.LastOpened(local);
            if (latest < 0 || opened > latestOpened) (latest, latestOpened) = (i, opened);
        }
        if (latest >= 0) into[latest] = true;
    }
}
