// The forms of sprites and materials written in place in a scene file: a sprite as
// {"texture", "rect", "pivot", "pixelsPerUnit"} over a package image, a material as the object of
// a material file (then it belongs to that field alone). A package path is read by the asset store.
// Reads: the JSON value, the package's images through the world's assets.
using System.Numerics;
using System.Text.Json;
using Corvane.Engine.Content;

namespace Corvane.Engine.Rendering;

internal sealed class SpriteValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        value = e.ValueKind == JsonValueKind.Object ? ReadOptions(build, e, place) : null;
        return value is not null;
    }

    private static Sprite ReadOptions(SceneFileBuild build, JsonElement e, string place)
    {
        SceneFileJson.CheckKeys(build, e, place, "texture", "rect", "pivot", "pixelsPerUnit");
        if (!e.TryGetProperty("texture", out var texture) || texture.ValueKind != JsonValueKind.String)
            throw build.Fail(place, "a sprite object needs \"texture\": a package path");
        PixelRect? rect = null;
        if (e.TryGetProperty("rect", out var r))
        {
            var at = SceneFileJson.Key(place, "rect");
            var f = build.ReadFloats(r, at, 4, 4);
            if (f.Any(static v => v != MathF.Truncate(v))) throw build.Fail(at, "a sprite rectangle is in whole pixels");
            rect = new PixelRect((int)f[0], (int)f[1], (int)f[2], (int)f[3]);
        }
        Vector2? pivot = null;
        if (e.TryGetProperty("pivot", out var p))
        {
            var f = build.ReadFloats(p, SceneFileJson.Key(place, "pivot"), 2, 2);
            pivot = new Vector2(f[0], f[1]);
        }
        float ppu = e.TryGetProperty("pixelsPerUnit", out var u)
            ? (float)build.ReadNumber(u, typeof(float), SceneFileJson.Key(place, "pixelsPerUnit"))
            : Sprite.DefaultPixelsPerUnit;
        return build.Assets.LoadSprite(texture.GetString()!, rect, pivot, ppu);
    }
}

internal sealed class MaterialValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        value = e.ValueKind == JsonValueKind.Object ? MaterialReader.Read(e, build.Assets, place, (at, reason) => build.Fail(at, reason)) : null;
        return value is not null;
    }
}
