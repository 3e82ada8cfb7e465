// The surface the scene is drawn on: size in pixels and density in dots per inch.
// Reads nothing: the player or a test sets it.
namespace Corvane.Engine.Rendering;

public sealed class Screen
{
    /// <summary>The density assumed when the platform reports none.</summary>
    public const float DefaultDpi = 160f;

    public int Width { get; private set; } = 1080;
    public int Height { get; private set; } = 1920;

    /// <summary>Dots per inch as the platform reports it; 0 when it does not know.</summary>
    public float Dpi { get; set; } = DefaultDpi;

    /// <summary>The density to compute with: <see cref="Dpi"/>, or <see cref="DefaultDpi"/> when that is not positive.</summary>
    public float EffectiveDpi => Dpi > 0f && float.IsFinite(Dpi) ? Dpi : DefaultDpi;

    /// <summary>Width over height; 1 while the height is 0.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    public bool IsLandscape => Width > Height;

    public void SetSize(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }
}
