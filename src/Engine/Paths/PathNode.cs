// A point of a path as a scene file gives it to a path follower: a position, a rotation (Euler
// degrees in the file) and a time, or a marker object whose world pose is taken when the path
// starts. Reads nothing itself; the follower reads the marker.
using System.Numerics;

namespace Corvane.Engine.Paths;

public sealed class PathNode
{
    /// <summary>World position of the point; ignored when <see cref="Marker"/> is set.</summary>
    public Vector3 Position;

    /// <summary>World rotation of the point; ignored when <see cref="Marker"/> is set.</summary>
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>Seconds from the start of the path; not before the previous node's time.</summary>
    public float Time;

    /// <summary>An object whose world position and rotation the point takes when the path starts.</summary>
    public Transform? Marker;
}
