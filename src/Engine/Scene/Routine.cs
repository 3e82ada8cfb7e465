// Routines: iterators that a component runs across frames. Reads: the frame clock, for waits.
using System.Collections;

namespace Corvane.Engine;

/// <summary>Something a routine can yield to wait on; the routine resumes once it is done.</summary>
public interface IRoutineWait
{
    bool IsDone { get; }
}

/// <summary>Waits a number of seconds of frame time.</summary>
public sealed class WaitSeconds : IRoutineWait
{
    private readonly World _world;
    private readonly double _until;

    public WaitSeconds(World world, float seconds)
    {
        _world = world;
        _until = world.Clock.SinceStart + seconds;
    }

    public bool IsDone => _world.Clock.SinceStart >= _until;
}

public sealed class Routine
{
    private readonly Component _owner;
    private readonly Stack<IEnumerator> _stack = new();
    private IRoutineWait? _wait;

    internal Routine(Component owner, IEnumerator body)
    {
        _owner = owner;
        _stack.Push(body);
    }

    public bool IsFinished { get; private set; }

    /// <summary>The frame in which the routine last ran; it resumes at most once a frame.</summary>
    internal long LastRunFrame { get; private set; } = -1;

    public void Stop()
    {
        IsFinished = true;
        _stack.Clear();
        _wait = null;
    }

    /// <summary>Runs the routine up to its next yield; returns false once it has finished.</summary>
    internal bool Advance()
    {
        if (IsFinished) return false;
        LastRunFrame = _owner.World.Clock.FrameCount;
        if (_wait is { IsDone: false }) return true;
        _wait = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IRoutineWait wait when !wait.IsDone:
                    _wait = wait;
                    return true;
                default:
                    return true;
            }
        }
        IsFinished = true;
        return false;
    }
}
