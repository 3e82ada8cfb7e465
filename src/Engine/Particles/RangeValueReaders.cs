// A particle range written as one value is that value for every particle; written as an object,
// it is left to the general reading of its Min and Max fields.
// Reads: the JSON value.
using System.Text.Json;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Particles;

internal sealed class FloatRangeValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        value = e.ValueKind == JsonValueKind.Number ? FloatRange.Constant((float)build.ReadNumber(e, typeof(float), place)) : null;
        return value is not null;
    }
}

internal sealed class ColorRangeValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        value = e.ValueKind != JsonValueKind.Object ? ColorRange.Constant(ColorValueReader.Read(build, e, place)) : null;
        return value is not null;
    }
}
