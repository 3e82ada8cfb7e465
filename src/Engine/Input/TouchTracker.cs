// Turns the finger downs, moves and lifts that the frame driver reports between frames into each
// frame's touch list: phases, delta positions and stationary fingers are worked out here, once per
// frame, so every driver (the player, a test) reports only what the fingers did.
// Reads: nothing but the reports it is given and the frame time.
//
// Nothing reported is lost: a finger pressed and lifted within one frame begins in that frame and
// ends in the next; a finger pressed again before its last press has ended begins once that end
// has been shown. So a finger id appears at most once in a frame's list. Ended and canceled
// touches are shown for one frame and then dropped. Touches keep the order their fingers came down.
//
// The storage is reused from frame to frame: a steady frame allocates nothing.
using System.Numerics;

namespace Corvane.Engine.Input;

internal sealed class TouchTracker
{
    /// <summary>Presses held or still to be shown at once; a report beyond them is refused.</summary>
    public const int MaxContacts = 32;

    private enum ContactState
    {
        /// <summary>Down was reported; its began touch has not been shown.</summary>
        Waiting,

        /// <summary>In the frame's list as began, moved or stationary.</summary>
        Shown,

        /// <summary>Its ended or canceled touch is in the frame's list; dropped at the next frame.</summary>
        Finished,
    }

    private struct Contact
    {
        public int FingerId;
        public ContactState State;
        public Vector2 DownPosition;
        public Vector2 Position;
        public Vector2 ShownPosition;

        /// <summary>Ended or Canceled once the finger was lifted; null while it is down.</summary>
        public TouchPhase? EndPhase;
    }

    private readonly Contact[] _contacts = new Contact[MaxContacts];
    private readonly List<Touch> _touches = new(MaxContacts);
    private int _count;

    /// <summary>The touches of the current frame, in the order their fingers came down.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Fingers that are down now, as reported (whether or not their touch has been shown yet).</summary>
    public int FingersDown
    {
        get
        {
            int down = 0;
            for (int i = 0; i < _count; i++)
                if (_contacts[i].EndPhase is null) down++;
            return down;
        }
    }

    /// <summary>
    /// A finger came down at a screen position (pixels, origin bottom-left). A finger already down
    /// is moved instead. False when refused: a position that is not finite, or too many presses.
    /// </summary>
    public bool Down(int fingerId, Vector2 position)
    {
        if (!IsFinite(position)) return false;
        int held = FindHeld(fingerId);
        if (held >= 0)
        {
            _contacts[held].Position = position;
            return true;
        }
        if (_count == MaxContacts) return false;
        _contacts[_count++] = new Contact
        {
            FingerId = fingerId,
            State = ContactState.Waiting,
            DownPosition = position,
            Position = position,
            ShownPosition = position,
        };
        return true;
    }

    /// <summary>A finger that is down moved; false when it is not down or the position is not finite.</summary>
    public bool Move(int fingerId, Vector2 position)
    {
        if (!IsFinite(position)) return false;
        int held = FindHeld(fingerId);
        if (held < 0) return false;
        _contacts[held].Position = position;
        return true;
    }

    /// <summary>A finger was lifted at a position; false when it is not down or the position is not finite.</summary>
    public bool Up(int fingerId, Vector2 position)
    {
        if (!IsFinite(position)) return false;
        int held = FindHeld(fingerId);
        if (held < 0) return false;
        _contacts[held].Position = position;
        _contacts[held].EndPhase = TouchPhase.Ended;
        return true;
    }

    /// <summary>The system took a finger away (it ends as canceled where it last was); false when it is not down.</summary>
    public bool Cancel(int fingerId)
    {
        int held = FindHeld(fingerId);
        if (held < 0) return false;
        _contacts[held].EndPhase = TouchPhase.Canceled;
        return true;
    }

    /// <summary>Cancels every finger that is down (the surface lost its input, a panel took the pointer).</summary>
    public void CancelAll()
    {
        for (int i = 0; i < _count; i++)
            _contacts[i].EndPhase ??= TouchPhase.Canceled;
    }

    /// <summary>Builds the frame's list from what was reported since the last frame.</summary>
    public void BeginFrame(float frameSeconds)
    {
        DropFinished();
        _touches.Clear();
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _contacts[i];
            if (c.State == ContactState.Waiting)
            {
                // A new press of a finger whose last press is still in the list waits its turn.
                if (HasEarlier(i, c.FingerId)) continue;
                c.State = ContactState.Shown;
                c.ShownPosition = c.DownPosition;
                _touches.Add(new Touch(c.FingerId, c.DownPosition, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            var delta = c.Position - c.ShownPosition;
            TouchPhase phase;
            if (c.EndPhase is { } end)
            {
                phase = end;
                c.State = ContactState.Finished;
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            c.ShownPosition = c.Position;
            _touches.Add(new Touch(c.FingerId, c.Position, delta, phase) { DeltaTime = frameSeconds });
        }
    }

    private void DropFinished()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_contacts[i].State == ContactState.Finished) continue;
            _contacts[kept++] = _contacts[i];
        }
        _count = kept;
    }

    private int FindHeld(int fingerId)
    {
        for (int i = 0; i < _count; i++)
            if (_contacts[i].FingerId == fingerId && _contacts[i].EndPhase is null) return i;
        return -1;
    }

    private bool HasEarlier(int index, int fingerId)
    {
        for (int i = 0; i < index; i++)
            if (_contacts[i].FingerId == fingerId) return true;
        return false;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
