// Axis-aligned box given by centre and extents (half sizes).
// Reads nothing; a plain value.
using System.Numerics;

namespace Corvane.Engine.Mathematics;

/// <summary>
/// Only centre and extents are stored; Min, Max and Size are worked out from them on each read, and
/// FromMinMax converts corners back.
/// </summary>
[Content.SceneValue(typeof(BoundsValueReader))]
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>
    /// Points on a face count as inside; a negative extent puts Min above Max, so nothing is.
    /// </summary>
    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>
    /// A default box keeps the origin: adding (2, 0, 0) gives centre and extents (1, 0, 0).
    /// </summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));
}
