// The operations that lay out a path, shared by the follower and a bare curve, so code that turns
// marker objects into points can fill either (the path flown, or one only drawn as a guide).
// Reads nothing.
using System.Numerics;

namespace Corvane.Engine.Paths;

public interface IPathBuilder
{
    /// <summary>Empties the path: no points, open.</summary>
    void Reset();

    /// <summary>Appends a point; its time may not come before the previous point's.</summary>
    void AddPoint(Vector3 position, Quaternion rotation, float time);

    /// <summary>Closes the path: the first point again at the end, at the joining time, with a smooth joint.</summary>
    void Close(float joiningTime);
}
