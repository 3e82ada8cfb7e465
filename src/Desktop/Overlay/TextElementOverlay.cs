// Draws the scene's user-interface text elements over the scene with the player's font, each
// placed by its anchor and offset (engine screen pixels, +y up) in the window.
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Vesk.Desktop.Overlay;

internal sealed class TextElementOverlay : IPlayerFeature
{
    // Bounds on what scene values can make the font rasterise each frame.
    private const float MaxFontSize = 512f;
    private const int MaxCharacters = 4096;

    private World? _world;

    public void Attach(PlayerContext context) => _world = context.World;

    public void DrawOverlay(OverlayCanvas canvas)
    {
        if (_world is null) return;
        // By index: enumerating the read-only list boxes its enumerator, garbage every frame.
        var elements = _world.ComponentsOfKind<TextElement>();
        for (int i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (!element.IsVisible || string.IsNullOrEmpty(element.Text) || !(element.FontSize > 0f)) continue;
            var text = element.Text.Length <= MaxCharacters ? element.Text : element.Text[..MaxCharacters];
            var fontSize = Math.Min(element.FontSize, MaxFontSize);
            var size = canvas.MeasureText(text, fontSize);
            var position = Place(element.Anchor, element.Offset, new XnaVector2(canvas.Width, canvas.Height), size);
            var c = element.Color;
            // The canvas takes premultiplied colours.
            canvas.DrawText(text, position, fontSize, new XnaColor(c.R, c.G, c.B) * Math.Clamp(c.A, 0f, 1f));
        }
    }

    /// <summary>The top-left of the text's box in window pixels (origin top-left, +y down).</summary>
    public static XnaVector2 Place(ScreenAnchor anchor, System.Numerics.Vector2 offset, XnaVector2 screen, XnaVector2 box)
    {
        var (fx, fy) = Fractions(anchor);
        return new XnaVector2(
            fx * screen.X - fx * box.X + offset.X,
            fy * screen.Y - fy * box.Y - offset.Y);
    }

    // Where the anchor sits across and down, 0 (left/top) to 1 (right/bottom).
    private static (float X, float Y) Fractions(ScreenAnchor anchor) => anchor switch
    {
        ScreenAnchor.TopLeft => (0f, 0f),
        ScreenAnchor.Top => (0.5f, 0f),
        ScreenAnchor.TopRight => (1f, 0f),
        ScreenAnchor.Left => (0f, 0.5f),
        ScreenAnchor.Center => (0.5f, 0.5f),
        ScreenAnchor.Right => (1f, 0.5f),
        ScreenAnchor.BottomLeft => (0f, 1f),
        ScreenAnchor.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
