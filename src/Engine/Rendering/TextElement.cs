// A line of user-interface text drawn over the scene, in screen pixels. Pure data: scene code
// writes it, the player draws every running text element (World.ComponentsOfKind<TextElement>()) after the
// scene. Placement: the anchor picks a point of the screen (a corner, an edge's middle or the
// centre) and the same point of the text's box; that point of the box sits at that point of the
// screen, moved by Offset (pixels, +x right, +y up, as all engine screen coordinates).
// Reads nothing.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

public enum ScreenAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

[IndexedKind]
public sealed class TextElement : Component
{
    /// <summary>The text shown; line breaks start new lines.</summary>
    public string Text = "";

    public Color Color = Color.White;

    /// <summary>The height of a line in screen pixels.</summary>
    public float FontSize = 32f;

    public ScreenAnchor Anchor = ScreenAnchor.Center;

    /// <summary>Pixels from the anchor point, +x right, +y up.</summary>
    public Vector2 Offset;

    /// <summary>Whether the player draws it: enabled on an active object.</summary>
    public bool IsVisible => IsRunning;
}
