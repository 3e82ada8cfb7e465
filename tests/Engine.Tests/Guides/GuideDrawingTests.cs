/*
 * Checks GuideDrawing by itself, with no world or components involved. Each test fills a new
 * drawing through Line, Polyline or Cross, then reads Segments, Count and Dropped to see what was
 * kept, in which order, and what was refused. Together they fix the rules a caller relies on:
 * shapes break up into plain segments, bad or surplus segments are counted instead of stored, and
 * Clear resets both counters.
 */
using System.Numerics;
using Corvane.Engine.Guides;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Guides;

public sealed class GuideDrawingTests
{
    [Fact]
    public void Lines_polylines_and_crosses_become_segments_in_the_order_given()
    {
        var guides = new GuideDrawing();
        guides.Line(Vector3.Zero, Vector3.UnitX, Color.Red);
        guides.Polyline([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)], Color.Green, closed: true);
        guides.Cross(new Vector3(5, 5, 5), 0.5f, Color.Blue);
        var s = guides.Segments.ToArray();
        // One line, three sides of the closed triangle and three arms of the cross make 7: the
        // line is at index 0, the sides at 1 to 3, the arms at 4 to 6.
        Assert.Equal(7, s.Length);
        Assert.Equal(new GuideSegment(Vector3.Zero, Vector3.UnitX, Color.Red), s[0]);
        // The closing side runs from the last point back to the first.
        Assert.Equal(new GuideSegment(new(1, 1, 0), new(0, 0, 0), Color.Green), s[3]);
        // The size is the reach to either side of the centre: 5 with 0.5 gives 4.5 to 5.5. The arm
        // along X comes first and the one along Z last.
        Assert.Equal(new GuideSegment(new(4.5f, 5, 5), new(5.5f, 5, 5), Color.Blue), s[4]);
        Assert.Equal(new GuideSegment(new(5, 5, 4.5f), new(5, 5, 5.5f), Color.Blue), s[6]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    public void A_closed_polyline_needs_three_points_to_close(int points, int expectedSegments)
    {
        var guides = new GuideDrawing();
        var list = Enumerable.Range(0, points).Select(i => new Vector3(i, i * i, 0)).ToArray();
        // Closing two points would only draw the same side again backwards, so they give 1
        // segment, while three points give 2 sides plus the closing one.
        guides.Polyline(list, Color.White, closed: true);
        Assert.Equal(expectedSegments, guides.Count);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_segment_with_an_end_that_is_not_a_point_is_dropped_and_counted(float bad)
    {
        var guides = new GuideDrawing();
        guides.Line(new Vector3(bad, 0, 0), Vector3.One, Color.White);
        guides.Line(Vector3.One, new Vector3(0, 0, bad), Color.White);
        guides.Line(Vector3.Zero, Vector3.One, Color.White);
        Assert.Equal((1, 2), (guides.Count, guides.Dropped));
    }

    [Fact]
    public void The_drawing_holds_at_most_its_limit_and_clearing_starts_afresh()
    {
        var guides = new GuideDrawing();
        for (int i = 0; i < GuideDrawing.MaxSegments + 10; i++) guides.Line(Vector3.Zero, new Vector3(i, 0, 0), Color.White);
        Assert.Equal((GuideDrawing.MaxSegments, 10), (guides.Count, guides.Dropped));
        // The X of each end tells which lines were kept: the last one stored is number MaxSegments
        // - 1, so a full drawing refuses new lines and does not overwrite old ones.
        Assert.Equal(new Vector3(GuideDrawing.MaxSegments - 1, 0, 0), guides.Segments[^1].End);
        guides.Clear();
        Assert.Equal((0, 0), (guides.Count, guides.Dropped));
        Assert.True(guides.Segments.IsEmpty);
    }
}
