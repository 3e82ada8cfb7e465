// How a renderer (or the scene's skybox) is coloured: named colour properties and named image
// properties. Renderers share a material until one asks for its own instance (Renderer.Material),
// which copies the shared one, so a change to the instance leaves the other renderers alone.
// The passes of the player read "_Color" (MaterialProperties.Color) as a tint, multiplied with the
// renderer's own colour; a skybox reads the properties listed in Skybox.
// Reads nothing: scene files and code set its properties (see MaterialReader for the file form).
using System.Diagnostics.CodeAnalysis;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

[Content.SceneValue(typeof(MaterialValueReader))]
public sealed class Material : Asset
{
    /// <summary>Named properties a material holds at most: a scene file is written by hand, not generated.</summary>
    public const int MaxProperties = 64;

    /// <summary>A property name is a short identifier, not a place to carry text.</summary>
    public const int MaxNameLength = 128;

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(string name = "")
    {
        Name = name;
    }

    /// <summary>Grows on every change, so whoever caches what a material looks like knows to look again.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The colour property, or white when the material has none of that name (a tint that changes nothing).</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color color) => _colors.TryGetValue(name, out color);

    /// <exception cref="ArgumentException">The name is empty or too long, a channel is not a finite number, or the material is full.</exception>
    public void SetColor(string name, Color color)
    {
        CheckName(name, _colors.ContainsKey(name));
        if (!float.IsFinite(color.R) || !float.IsFinite(color.G) || !float.IsFinite(color.B) || !float.IsFinite(color.A))
            throw new ArgumentException($"The colour {color} of '{name}' is not made of finite numbers.", nameof(color));
        _colors[name] = color;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool TryGetTexture(string name, [NotNullWhen(true)] out Texture? texture) => _textures.TryGetValue(name, out texture);

    /// <summary>Sets an image property; null removes it.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        if (texture is null)
        {
            if (_textures.Remove(name)) Version++;
            return;
        }
        CheckName(name, _textures.ContainsKey(name));
        _textures[name] = texture;
        Version++;
    }

    /// <summary>A material with the same properties (the images shared, not copied).</summary>
    public Material Copy()
    {
        var copy = new Material(Name);
        foreach (var (name, color) in _colors) copy._colors[name] = color;
        foreach (var (name, texture) in _textures) copy._textures[name] = texture;
        return copy;
    }

    private void CheckName(string name, bool replacing)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Length > MaxNameLength)
            throw new ArgumentException($"A material property needs a name of 1 to {MaxNameLength} characters.", nameof(name));
        if (!replacing && _colors.Count + _textures.Count >= MaxProperties)
            throw new ArgumentException($"Material '{Name}' already has {MaxProperties} properties, the most it may hold.", nameof(name));
    }
}
