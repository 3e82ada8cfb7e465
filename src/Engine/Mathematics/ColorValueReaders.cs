// Scene files write a colour as "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1; an
// 8-bit colour is written the same way.
// Reads: the JSON value.
using System.Text.Json;
using Corvane.Engine.Content;

namespace Corvane.Engine.Mathematics;

internal sealed class ColorValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        value = Read(build, e, place);
        return true;
    }

    public static Color Read(SceneFileBuild build, JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(e.GetString(), out var c)) return c;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var f = build.ReadFloats(e, place, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw build.Fail(place, $"expected a colour as \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {SceneFileJson.FormOf(e)}");
    }
}

internal sealed class Color32ValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        value = ColorValueReader.Read(build, e, place).ToColor32();
        return true;
    }
}
