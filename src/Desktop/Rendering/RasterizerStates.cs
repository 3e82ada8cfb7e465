// The rasterizer states the passes draw with, each in a plain form and one that keeps to the
// device's scissor rectangle: a frame that repaints only part of the window draws every pass
// through the scissored forms, so nothing outside the damaged rectangles is touched. Only meshes
// are drawn with the target's samples (smooth): sprites, particles and the sky bring their soft
// edges in their images and are rasterised at pixel centres, so they come out the same in a plain
// window, a multisampled one or a multisampled picture, and a kept copy of them (StillLayers) laid
// over any of those equals drawing them there.
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal static class RasterizerStates
{
    private static readonly CullMode[] Culls = [CullMode.None, CullMode.CullClockwiseFace, CullMode.CullCounterClockwiseFace];

    // By [smooth, scissored, cull].
    private static readonly RasterizerState[,,] States = Make();

    /// <summary>The state culling <paramref name="cull"/>, scissored or not, multisampled (meshes) or at pixel centres.</summary>
    public static RasterizerState For(CullMode cull, bool scissored, bool smooth = false) =>
        States[smooth ? 1 : 0, scissored ? 1 : 0, cull switch { CullMode.None => 0, CullMode.CullClockwiseFace => 1, _ => 2 }];

    private static RasterizerState[,,] Make()
    {
        var states = new RasterizerState[2, 2, Culls.Length];
        for (int smooth = 0; smooth < 2; smooth++)
            for (int scissored = 0; scissored < 2; scissored++)
                for (int c = 0; c < Culls.Length; c++)
                    states[smooth, scissored, c] = new RasterizerState
                    {
                        CullMode = Culls[c],
                        ScissorTestEnable = scissored == 1,
                        MultiSampleAntiAlias = smooth == 1,
                        Name = $"{Culls[c]}{(scissored == 1 ? ", scissored" : "")}{(smooth == 1 ? ", multisampled" : "")}",
                    };
        return states;
    }
}
