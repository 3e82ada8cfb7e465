/*
 * Checks where TextElementOverlay.Place puts the top-left corner of a text box. Without an offset
 * the corner lies at none, half or all of the free space on each axis, here 300 by 280, so Center
 * gives (150, 140).
 */
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework;
using Vesk.Desktop.Overlay;

namespace Desktop.Tests.Overlay;

public class TextElementPlacementTests
{
    // A 100x20 text box on a 400x300 window; offsets are engine pixels (+y up).
    [Theory]
    [InlineData(ScreenAnchor.TopLeft, 0, 0, 0, 0)]
    [InlineData(ScreenAnchor.Top, 0, 0, 150, 0)]
    [InlineData(ScreenAnchor.TopRight, 0, 0, 300, 0)]
    [InlineData(ScreenAnchor.Left, 0, 0, 0, 140)]
    [InlineData(ScreenAnchor.Center, 0, 0, 150, 140)]
    [InlineData(ScreenAnchor.Right, 0, 0, 300, 140)]
    [InlineData(ScreenAnchor.BottomLeft, 0, 0, 0, 280)]
    [InlineData(ScreenAnchor.Bottom, 0, 0, 150, 280)]
    [InlineData(ScreenAnchor.BottomRight, 0, 0, 300, 280)]
    [InlineData(ScreenAnchor.BottomLeft, 10, 30, 10, 250)]
    [InlineData(ScreenAnchor.TopRight, -5, -8, 295, 8)]
    public void The_anchor_point_of_the_box_sits_on_the_anchor_point_of_the_window_moved_by_the_offset(ScreenAnchor anchor, float offsetX, float offsetY, float left, float top)
    {
        // Offset y points up while window y grows downwards, so it is subtracted: BottomLeft with
        // (10, 30) gives 280 - 30 = 250.
        var position = TextElementOverlay.Place(anchor, new System.Numerics.Vector2(offsetX, offsetY), new Vector2(400, 300), new Vector2(100, 20));
        Assert.Equal(new Vector2(left, top), position);
    }
}
