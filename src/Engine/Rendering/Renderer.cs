// Base of everything the player draws. The world lists every created renderer for the player.
// Reads: its transform.
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

[IndexedKind]
public abstract class Renderer : Component
{
    /// <summary>Lower orders are drawn first (behind).</summary>
    public int SortingOrder;

    /// <summary>Whether the renderer is drawn: enabled on an active object.</summary>
    public bool IsVisible => IsRunning;

    /// <summary>The world-space box the renderer covers.</summary>
    public abstract Bounds WorldBounds { get; }
}
