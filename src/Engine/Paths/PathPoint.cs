// One timed point of a path: where the object is, how it is turned, and when. Reads nothing.
using System.Numerics;

namespace Corvane.Engine.Paths;

public readonly record struct PathPoint(Vector3 Position, Quaternion Rotation, float Time);
