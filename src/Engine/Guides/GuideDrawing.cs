// The line segments that components add while guides are drawn (see Component.OnDrawGuides):
// paths, areas and markers shown over the scene to see how it is laid out. The storage is kept
// and reused from one drawing to the next, so a steady guide picture makes no garbage; a
// drawing that asks for more than MaxSegments keeps the first ones and counts the rest as
// dropped, so a runaway component cannot grow it without bound.
// Reads: what the components add.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Guides;

public sealed class GuideDrawing
{
    /// <summary>The most segments one drawing holds.</summary>
    public const int MaxSegments = 1 << 18;

    private GuideSegment[] _segments = new GuideSegment[256];
    private int _count;

    /// <summary>The segments added since the last <see cref="Clear"/>, in the order they were added.</summary>
    public ReadOnlySpan<GuideSegment> Segments => _segments.AsSpan(0, _count);

    public int Count => _count;

    /// <summary>Segments refused since the last clear: past <see cref="MaxSegments"/>, or with an end that is not a finite point.</summary>
    public int Dropped { get; private set; }

    /// <summary>Empties the drawing and keeps its storage.</summary>
    public void Clear()
    {
        _count = 0;
        Dropped = 0;
    }

    public void Line(Vector3 start, Vector3 end, Color color)
    {
        // A NaN or infinite end would stretch a line across the whole view, or vanish on some drivers.
        if (!FiniteValues.IsFinite(start) || !FiniteValues.IsFinite(end) || _count >= MaxSegments)
        {
            Dropped++;
            return;
        }
        if (_count == _segments.Length) Array.Resize(ref _segments, Math.Min(_segments.Length * 2, MaxSegments));
        _segments[_count++] = new GuideSegment(start, end, color);
    }

    /// <summary>Lines through the points in order; closed adds the line from the last point back to the first.</summary>
    public void Polyline(ReadOnlySpan<Vector3> points, Color color, bool closed = false)
    {
        for (int i = 1; i < points.Length; i++) Line(points[i - 1], points[i], color);
        if (closed && points.Length > 2) Line(points[^1], points[0], color);
    }

    /// <summary>A small cross along the world axes, each arm <paramref name="halfSize"/> long, marking a point.</summary>
    public void Cross(Vector3 centre, float halfSize, Color color)
    {
        Line(centre - new Vector3(halfSize, 0f, 0f), centre + new Vector3(halfSize, 0f, 0f), color);
        Line(centre - new Vector3(0f, halfSize, 0f), centre + new Vector3(0f, halfSize, 0f), color);
        Line(centre - new Vector3(0f, 0f, halfSize), centre + new Vector3(0f, 0f, halfSize), color);
    }
}
