// A smooth path through timed points: positions on a uniform Catmull-Rom curve, rotations by
// squad between the point rotations. Within the segment from point i to point i+1 the curve
// parameter runs linearly with time.
//
// Neighbours beyond the ends: an open path repeats its first and last points. A closed path
// carries the curve across its joint: before the first point lies the first point moved towards
// the last real point by the length of the first segment, and after the closing repeat lies the
// first point moved towards the second by the length of the closing segment, so the tangent keeps
// its direction through the joint. Rotations of a closed path take their neighbours round the
// joint (the last real point before the first, the second after the closing repeat).
//
// Each rotation is turned to the side of the one before it as it is added, so every step between
// points takes the shorter way. The curve keeps its storage when it is reset.
// Reads nothing but its own points.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Paths;

public sealed class PathCurve : IPathBuilder
{
    private PathPoint[] _points = new PathPoint[8];
    private Quaternion[] _controls = new Quaternion[8];
    private int _count;
    private bool _closed;
    private bool _prepared;
    private Vector3 _before;
    private Vector3 _after;

    /// <summary>Points of the path, the closing repeat of the first point included.</summary>
    public int Count => _count;

    public bool IsClosed => _closed;

    public PathPoint this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The path has {_count} points.");
            return _points[index];
        }
    }

    public float StartTime => _count == 0 ? 0f : _points[0].Time;

    public float EndTime => _count == 0 ? 0f : _points[_count - 1].Time;

    public void Reset()
    {
        _count = 0;
        _closed = false;
        _prepared = false;
    }

    public void AddPoint(Vector3 position, Quaternion rotation, float time)
    {
        if (_closed) throw new InvalidOperationException("The path is closed: reset it before adding points.");
        if (!FiniteValues.IsFinite(position)) throw new ArgumentException($"A path point needs a finite position, got {position}.", nameof(position));
        var q = UnitRotation(rotation);
        CheckTime(time, nameof(time));
        if (_count > 0) q = QuaternionCurves.OnSideOf(_points[_count - 1].Rotation, q);
        Append(new PathPoint(position, q, time));
    }

    public void Close(float joiningTime)
    {
        if (_closed) throw new InvalidOperationException("The path is already closed.");
        if (_count == 0) throw new InvalidOperationException("A path without points cannot be closed.");
        CheckTime(joiningTime, nameof(joiningTime));
        var first = _points[0];
        Append(new PathPoint(first.Position, QuaternionCurves.OnSideOf(_points[_count - 1].Rotation, first.Rotation), joiningTime));
        _closed = true;
    }

    /// <summary>
    /// The segment that holds the time: the last point at or before it, but at most the
    /// second-to-last point. Zero-length segments are passed over.
    /// </summary>
    public int SegmentAt(float time)
    {
        if (_count < 2) return 0;
        int low = 0, high = _count - 2;
        if (!(time >= _points[0].Time)) return 0;
        while (low < high)
        {
            int mid = (low + high + 1) >> 1;
            if (_points[mid].Time <= time) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    /// <summary>The parameter (0..1) of the time within a segment.</summary>
    public float ParameterIn(int segment, float time)
    {
        float start = _points[segment].Time;
        float span = _points[segment + 1].Time - start;
        return span > 0f ? Interpolate.Clamp01((time - start) / span) : 1f;
    }

    /// <summary>The position at a time; at or before the first point's time the first point, at or after the last the last.</summary>
    public Vector3 PositionAt(float time)
    {
        ThrowIfEmpty();
        if (_count == 1 || !(time > _points[0].Time)) return _points[0].Position;
        if (time >= EndTime) return _points[_count - 1].Position;
        int segment = SegmentAt(time);
        return PositionIn(segment, ParameterIn(segment, time));
    }

    /// <summary>The rotation at a time, with the same ends as <see cref="PositionAt"/>.</summary>
    public Quaternion RotationAt(float time)
    {
        ThrowIfEmpty();
        if (_count == 1 || !(time > _points[0].Time)) return _points[0].Rotation;
        if (time >= EndTime) return _points[_count - 1].Rotation;
        int segment = SegmentAt(time);
        return RotationIn(segment, ParameterIn(segment, time));
    }

    /// <summary>The Catmull-Rom position in a segment at parameter u in 0..1.</summary>
    public Vector3 PositionIn(int segment, float u)
    {
        CheckSegment(segment);
        Prepare();
        var p1 = _points[segment].Position;
        var p2 = _points[segment + 1].Position;
        var p0 = segment == 0 ? _before : _points[segment - 1].Position;
        var p3 = segment + 2 == _count ? _after : _points[segment + 2].Position;
        var m1 = (p2 - p0) * 0.5f;
        var m2 = (p3 - p1) * 0.5f;
        float u2 = u * u, u3 = u2 * u;
        return p1 * (2f * u3 - 3f * u2 + 1f) + m1 * (u3 - 2f * u2 + u) + p2 * (-2f * u3 + 3f * u2) + m2 * (u3 - u2);
    }

    /// <summary>The squad rotation in a segment at parameter u in 0..1.</summary>
    public Quaternion RotationIn(int segment, float u)
    {
        CheckSegment(segment);
        Prepare();
        return QuaternionCurves.Squad(_points[segment].Rotation, _points[segment + 1].Rotation, _controls[segment], _controls[segment + 1], u);
    }

    private void Prepare()
    {
        if (_prepared) return;
        var first = _points[0].Position;
        var last = _points[_count - 1].Position;
        if (_closed && _count >= 2)
        {
            var lastReal = _points[_count - 2].Position;
            var second = _points[1].Position;
            _before = first + Towards(lastReal - first) * Vector3.Distance(second, first);
            _after = first + Towards(second - first) * Vector3.Distance(last, lastReal);
        }
        else
        {
            _before = first;
            _after = last;
        }
        for (int i = 0; i < _count; i++)
            _controls[i] = QuaternionCurves.Control(RotationBefore(i), _points[i].Rotation, RotationAfter(i));
        _prepared = true;
    }

    private Quaternion RotationBefore(int i)
    {
        if (i > 0) return _points[i - 1].Rotation;
        var q = _points[0].Rotation;
        return _closed && _count >= 2 ? QuaternionCurves.OnSideOf(q, _points[_count - 2].Rotation) : q;
    }

    private Quaternion RotationAfter(int i)
    {
        if (i + 1 < _count) return _points[i + 1].Rotation;
        var q = _points[i].Rotation;
        return _closed && _count >= 2 ? QuaternionCurves.OnSideOf(q, _points[1].Rotation) : q;
    }

    private static Vector3 Towards(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-12f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    private void Append(PathPoint point)
    {
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _controls, _count * 2);
        }
        _points[_count++] = point;
        _prepared = false;
    }

    private void CheckTime(float time, string name)
    {
        if (!float.IsFinite(time)) throw new ArgumentException($"A path point needs a finite time, got {time}.", name);
        if (_count > 0 && time < _points[_count - 1].Time)
            throw new ArgumentException($"Path times may not go back: {time} comes after {_points[_count - 1].Time}.", name);
    }

    private static Quaternion UnitRotation(Quaternion rotation)
    {
        float length = rotation.Length();
        if (!FiniteValues.IsFinite(rotation) || !(length > 1e-6f) || !float.IsFinite(length))
            throw new ArgumentException($"A path point needs a rotation of finite, non-zero length, got {rotation}.", nameof(rotation));
        return rotation * (1f / length);
    }

    private void ThrowIfEmpty()
    {
        if (_count == 0) throw new InvalidOperationException("The path has no points.");
    }

    private void CheckSegment(int segment)
    {
        if (segment < 0 || segment + 1 >= _count)
            throw new ArgumentOutOfRangeException(nameof(segment), segment, $"The path has {Math.Max(0, _count - 1)} segments.");
    }
}
