// What a path follower does at the end of its path. Reads nothing.
namespace Corvane.Engine.Paths;

public enum PathWrap
{
    /// <summary>Stop on the last point for good.</summary>
    Once = 0,

    /// <summary>Go back to the first point and fly the path again, without end.</summary>
    Loop = 1,
}
