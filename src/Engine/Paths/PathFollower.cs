// Moves its scene object along a smooth timed path (see PathCurve for the curve): each frame its
// clock runs on by the frame time times Speed, and the object is placed at the curve position of
// that time and, with rotations on, turned to the curve rotation. A frame that spans several
// segments moves on through all of them; at the end a path flown once puts the object exactly
// on the last point and stops there, a looping path starts again from the first point, keeping
// the time left over so that a long run does not drift.
//
// The path is laid out from code (Reset, AddPoint, Close, then Play) or from the scene file:
// Nodes (positions, rotations and times, or marker objects), Closed with ClosingTime, Wrap,
// FollowRotations, Speed and PlayOnStart, which plays the nodes before the first frame. While
// guides are shown it draws its path (ShowGuide, GuideColor).
// Reads: the world's frame time; marker objects' world poses when the nodes are played.
using System.Numerics;
using Corvane.Engine.Guides;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Paths;

public sealed class PathFollower : Component, IPathBuilder
{
    private const int GuideLinesPerSegment = 16;

    /// <summary>The path as the scene file lays it out, played by <see cref="PlayNodes"/>.</summary>
    public List<PathNode> Nodes = new();

    /// <summary>Whether the nodes' path is closed: after the last node it flies back to the first.</summary>
    public bool Closed;

    /// <summary>The time at which a closed path of nodes is back at its first node.</summary>
    public float ClosingTime;

    public PathWrap Wrap = PathWrap.Once;

    /// <summary>Whether the object is turned along the path's rotations, not only moved.</summary>
    public bool FollowRotations;

    /// <summary>Path seconds per second of frame time; 0 (or anything not a positive number) holds the object still.</summary>
    public float Speed = 1f;

    /// <summary>Play the nodes before the first frame; without nodes the follower waits for its path from code.</summary>
    public bool PlayOnStart = true;

    public bool ShowGuide = true;

    public Color GuideColor = new(1f, 0.8f, 0.2f);

    private readonly PathCurve _curve = new();
    private State _state;
    private PathWrap _wrap;
    private bool _rotations;
    private Action? _onEnd;
    private float _clock;
    private int _segment;

    private enum State
    {
        /// <summary>Points may be added; nothing moves.</summary>
        Configurable,
        Playing,
        /// <summary>A path flown once has reached its end; only a reset or a new play changes that.</summary>
        Ended,
    }

    public bool IsPlaying => _state == State.Playing;

    public bool HasEnded => _state == State.Ended;

    /// <summary>The follower's clock: the path time the object is at.</summary>
    public float Time => _clock;

    /// <summary>Points of the path laid out so far, the closing repeat of the first included.</summary>
    public int PointCount => _curve.Count;

    public bool IsPathClosed => _curve.IsClosed;

    public PathPoint PointAt(int index) => _curve[index];

    /// <summary>The time of the path's last point (the closing repeat on a closed path).</summary>
    public float EndTime => _curve.EndTime;

    /// <summary>The curve position at a time; at or beyond the last point's time the last point.</summary>
    public Vector3 PositionAt(float time) => _curve.PositionAt(time);

    public Quaternion RotationAt(float time) => _curve.RotationAt(time);

    /// <summary>Empties the path and stops: not moving, open, rotations off, time 0.</summary>
    public void Reset()
    {
        _curve.Reset();
        _state = State.Configurable;
        _rotations = false;
        _wrap = PathWrap.Once;
        _onEnd = null;
        _clock = 0f;
        _segment = 0;
    }

    public void AddPoint(Vector3 position, Quaternion rotation, float time)
    {
        ThrowIfNotConfigurable("add points to it");
        _curve.AddPoint(position, rotation, time);
    }

    public void Close(float joiningTime)
    {
        ThrowIfNotConfigurable("close it");
        _curve.Close(joiningTime);
    }

    /// <summary>
    /// Starts flying the path from its first point; from then on the follower moves its object every
    /// frame. onEnd is called once when a path flown once reaches its end.
    /// </summary>
    public void Play(PathWrap wrap, bool rotations, Action? onEnd = null)
    {
        if (_curve.Count < 2)
            throw new InvalidOperationException($"The path of '{Name}' has {_curve.Count} point(s); it needs at least two to be flown.");
        if (!(_curve.EndTime > _curve.StartTime))
            throw new InvalidOperationException($"The path of '{Name}' takes no time: its last point's time ({_curve.EndTime}) must come after its first's ({_curve.StartTime}).");
        if (!Enum.IsDefined(wrap)) throw new ArgumentOutOfRangeException(nameof(wrap), wrap, "A path is flown once or in a loop.");
        _wrap = wrap;
        _rotations = rotations;
        _onEnd = onEnd;
        _clock = _curve.StartTime;
        _segment = 0;
        _state = State.Playing;
        Place();
    }

    /// <summary>Lays out the path from <see cref="Nodes"/> (markers read now) and plays it with the editable settings.</summary>
    public void PlayNodes()
    {
        Reset();
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i] ?? throw new InvalidOperationException($"Node {i} of the path of '{Name}' is empty.");
            if (node.Marker is { } marker)
            {
                if (marker.SceneObject.IsDestroyed) throw new InvalidOperationException($"The marker of node {i} of the path of '{Name}' has been destroyed.");
                AddPoint(marker.Position, marker.Rotation, node.Time);
            }
            else
            {
                AddPoint(node.Position, node.Rotation, node.Time);
            }
        }
        if (Closed) Close(ClosingTime);
        Play(Wrap, FollowRotations);
    }

    /// <summary>Runs the clock on by seconds of path time and moves the object; nothing while not playing.</summary>
    public void Advance(float seconds)
    {
        if (_state != State.Playing || !(seconds > 0f) || !float.IsFinite(seconds)) return;
        float start = _curve.StartTime, end = _curve.EndTime;
        _clock += seconds;
        if (_clock >= end)
        {
            if (_wrap == PathWrap.Once)
            {
                Finish();
                return;
            }
            // Folding the overshoot back lands a long frame where many short ones would have.
            _clock = start + (_clock - start) % (end - start);
            _segment = 0;
        }
        int lastSegment = _curve.Count - 2;
        while (_segment < lastSegment && _clock >= _curve[_segment + 1].Time) _segment++;
        Place();
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && Nodes.Count > 0 && _state == State.Configurable && _curve.Count == 0) PlayNodes();
    }

    protected internal override void OnFrame()
    {
        float speed = float.IsFinite(Speed) && Speed > 0f ? Speed : 0f;
        Advance(World.Clock.FrameTime * speed);
    }

    protected internal override void OnDrawGuides(GuideDrawing guides)
    {
        if (!ShowGuide || _curve.Count < 2) return;
        var low = _curve[0].Position;
        var high = low;
        for (int i = 0; i < _curve.Count; i++)
        {
            low = Vector3.Min(low, _curve[i].Position);
            high = Vector3.Max(high, _curve[i].Position);
        }
        var size = high - low;
        float extent = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        float cross = extent > 0f ? extent * 0.02f : 0.1f;
        for (int s = 0; s + 1 < _curve.Count; s++)
        {
            var previous = _curve.PositionIn(s, 0f);
            for (int k = 1; k <= GuideLinesPerSegment; k++)
            {
                var next = _curve.PositionIn(s, k / (float)GuideLinesPerSegment);
                guides.Line(previous, next, GuideColor);
                previous = next;
            }
        }
        for (int i = 0; i < _curve.Count; i++) guides.Cross(_curve[i].Position, cross, GuideColor);
    }

    private void Place()
    {
        float u = _curve.ParameterIn(_segment, _clock);
        Transform.Position = _curve.PositionIn(_segment, u);
        if (_rotations) Transform.Rotation = _curve.RotationIn(_segment, u);
    }

    private void Finish()
    {
        var last = _curve[_curve.Count - 1];
        _clock = last.Time;
        _segment = _curve.Count - 2;
        Transform.Position = last.Position;
        if (_rotations) Transform.Rotation = last.Rotation;
        _state = State.Ended;
        var onEnd = _onEnd;
        _onEnd = null;
        onEnd?.Invoke();
    }

    private void ThrowIfNotConfigurable(string what)
    {
        if (_state != State.Configurable)
            throw new InvalidOperationException($"The path of '{Name}' is {(_state == State.Playing ? "being flown" : "flown to its end")}: reset it before you {what}.");
    }
}
