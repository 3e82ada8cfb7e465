// What a skybox material shows behind a perspective scene: six images on the inside of a cube
// centred on the camera, or a vertical gradient from a bottom colour to a top colour. The cube wins
// when all six images are set; either gradient colour alone paints the whole sky in it. "_Color"
// tints the cube's images. The player draws the skybox first, with depth writes off.
// Reads: the material's properties.
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

public enum SkyboxForm
{
    /// <summary>The material sets neither six images nor a gradient colour: the camera's background shows.</summary>
    None = 0,
    Cube = 1,
    Gradient = 2,
}

/// <summary>The sides of the skybox cube, as seen from its centre along the engine's axes.</summary>
public enum SkyboxFace
{
    Right = 0,  // +X
    Left = 1,   // -X
    Top = 2,    // +Y
    Bottom = 3, // -Y
    Front = 4,  // +Z, where a camera with no rotation looks
    Back = 5,   // -Z
}

public static class Skybox
{
    public const string TopColor = "_TopColor";
    public const string BottomColor = "_BottomColor";

    /// <summary>The image property of each face, in <see cref="SkyboxFace"/> order.</summary>
    public static readonly IReadOnlyList<string> FaceImages = ["_RightImage", "_LeftImage", "_TopImage", "_BottomImage", "_FrontImage", "_BackImage"];

    public static string ImageOf(SkyboxFace face) => FaceImages[(int)face];

    public static SkyboxForm FormOf(Material? material)
    {
        if (material is null) return SkyboxForm.None;
        bool cube = true;
        foreach (var name in FaceImages)
            if (!material.Textures.ContainsKey(name)) { cube = false; break; }
        if (cube) return SkyboxForm.Cube;
        return material.HasColor(TopColor) || material.HasColor(BottomColor) ? SkyboxForm.Gradient : SkyboxForm.None;
    }

    /// <summary>The gradient's two colours; a missing one takes the other's.</summary>
    public static (Color Top, Color Bottom) GradientOf(Material material)
    {
        bool hasTop = material.TryGetColor(TopColor, out var top);
        bool hasBottom = material.TryGetColor(BottomColor, out var bottom);
        if (!hasTop) top = hasBottom ? bottom : Color.Black;
        if (!hasBottom) bottom = top;
        return (top, bottom);
    }

    /// <summary>
    /// The gradient's colour in a view direction: the bottom colour straight down, the top colour
    /// straight up, blended by the direction's height between them (the horizon halfway).
    /// </summary>
    public static Color GradientAt(Material material, float directionY)
    {
        var (top, bottom) = GradientOf(material);
        float t = float.IsFinite(directionY) ? Math.Clamp((directionY + 1f) * 0.5f, 0f, 1f) : 0.5f;
        return Color.Lerp(bottom, top, t);
    }
}
