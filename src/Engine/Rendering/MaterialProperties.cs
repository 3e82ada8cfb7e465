// The names of the material properties that the engine's own drawing reads. Reads nothing.
namespace Corvane.Engine.Rendering;

public static class MaterialProperties
{
    /// <summary>The tint of sprites, meshes and particles: multiplied with the renderer's own colour.</summary>
    public const string Color = "_Color";
}
