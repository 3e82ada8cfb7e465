// A reader of one value type's own forms in scene files. The type names its reader with
// [SceneValue], as a serialiser's converter is named on the type it converts, so a folder adds a
// value type together with its reading and the scene-file code needs to know neither.
// Reads: the JSON value, through the build's readers of numbers, vectors and failures.
using System.Text.Json;

namespace Corvane.Engine.Content;

internal abstract class SceneValueReader
{
    /// <summary>
    /// Reads e as a value of type (the type carrying the attribute). False leaves the value to the
    /// general forms that follow: a plain data object of the type's fields, or an asset's package path.
    /// </summary>
    public abstract bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value);
}

/// <summary>Names the reader of a value type's scene-file forms; the reader has a parameterless constructor.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
internal sealed class SceneValueAttribute(Type reader) : Attribute
{
    public Type Reader { get; } = reader;
}
