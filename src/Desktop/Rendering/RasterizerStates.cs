// The rasterizer states the passes draw with, each in a plain form and one that keeps to the
// device's scissor rectangle: a frame that repaints only part of the window draws every pass
// through the scissored forms, so nothing outside the damaged rectangles is touched.
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal static class RasterizerStates
{
    private static readonly RasterizerState[] Scissored =
    [
        Make(CullMode.None),
        Make(CullMode.CullClockwiseFace),
        Make(CullMode.CullCounterClockwiseFace),
    ];

    /// <summary>The state culling <paramref name="cull"/>, scissored or not.</summary>
    public static RasterizerState For(CullMode cull, bool scissored) => (cull, scissored) switch
    {
        (CullMode.None, false) => RasterizerState.CullNone,
        (CullMode.CullClockwiseFace, false) => RasterizerState.CullClockwise,
        (_, false) => RasterizerState.CullCounterClockwise,
        (CullMode.None, true) => Scissored[0],
        (CullMode.CullClockwiseFace, true) => Scissored[1],
        _ => Scissored[2],
    };

    private static RasterizerState Make(CullMode cull) => new() { CullMode = cull, ScissorTestEnable = true, Name = $"{cull}, scissored" };
}
