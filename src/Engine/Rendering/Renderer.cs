// Base of everything the player draws. The world lists every created renderer for the player.
// A renderer draws with a material: the one it shares with others (SharedMaterial, set by scene
// files) until something asks for its own instance (Material), which copies the shared one once.
// The drawn tint is the renderer's own colour times the material's "_Color".
// Reads: its transform, its material.
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

[IndexedKind]
public abstract class Renderer : Component
{
    /// <summary>Lower orders are drawn first (behind).</summary>
    public int SortingOrder;

    /// <summary>
    /// The material this renderer shares with others; none draws as a white material. Setting
    /// another one also replaces an instance made from the one before.
    /// </summary>
    public Material? SharedMaterial;

    private Material? _own;
    private Material? _ownMadeFrom;

    /// <summary>Whether the renderer is drawn: enabled on an active object.</summary>
    public bool IsVisible => IsRunning;

    /// <summary>The world-space box the renderer covers.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>
    /// This renderer's own material: made on first request as a copy of <see cref="SharedMaterial"/>
    /// (or a blank one), and from then on drawn in its place, so a change to it touches this renderer only.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_own is null || !ReferenceEquals(_ownMadeFrom, SharedMaterial))
            {
                _own = SharedMaterial?.Copy() ?? new Material();
                _ownMadeFrom = SharedMaterial;
            }
            return _own;
        }
    }

    /// <summary>Whether this renderer has made its own material (and draws with it).</summary>
    public bool HasOwnMaterial => _own is not null && ReferenceEquals(_ownMadeFrom, SharedMaterial);

    /// <summary>The material drawn: its own instance when it has one, else the shared one.</summary>
    public Material? DrawnMaterial => HasOwnMaterial ? _own : SharedMaterial;

    /// <summary>The drawn material's "_Color", white without a material or without that property.</summary>
    public Color MaterialTint => DrawnMaterial is { } m && m.TryGetColor(MaterialProperties.Color, out var c) ? c : Color.White;

    /// <summary>
    /// Adds the assets this renderer draws with (its materials and their images; kinds add their
    /// sprite or image), so a release of unused assets keeps them.
    /// </summary>
    protected internal virtual void CollectAssetsInUse(ISet<Asset> inUse)
    {
        AddMaterial(inUse, SharedMaterial);
        if (HasOwnMaterial) AddMaterial(inUse, _own);
    }

    internal static void AddMaterial(ISet<Asset> inUse, Material? material)
    {
        if (material is null || !inUse.Add(material)) return;
        foreach (var texture in material.Textures.Values) inUse.Add(texture);
    }

    /// <summary>A clone draws as its prototype did: an instance the prototype made is copied, not shared.</summary>
    internal void TakeOwnMaterialOf(Renderer prototype)
    {
        if (!prototype.HasOwnMaterial) return;
        _own = prototype._own!.Copy();
        _ownMadeFrom = SharedMaterial;
    }
}
