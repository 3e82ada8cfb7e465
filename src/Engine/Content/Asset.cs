// The base of shared content (textures, sprites, meshes): what cloning and scene files pass by
// reference. Reads nothing.
namespace Corvane.Engine.Content;

/// <summary>Shared content (textures, sprites, meshes, clips): referenced, never copied by cloning.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
}
