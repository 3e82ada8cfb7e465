// What window areas can be marked on: a frame's damage (DamageRegion), a kept picture's tiles that no longer match (TileMask).
using Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering;

internal interface IAreaMarks
{
    /// <summary>Marks an area (window pixels, top-left origin; what lies outside the window is ignored).</summary>
    void Mark(Rectangle area);
}
