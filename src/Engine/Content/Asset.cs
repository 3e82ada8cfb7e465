namespace Corvane.Engine.Content;

/// <summary>Shared content (textures, sprites, meshes, clips): referenced, never copied by cloning.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";
}
