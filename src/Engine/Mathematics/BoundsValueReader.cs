// Scene files write bounds as {"center": [x, y, z], "extents": [x, y, z]}; a part left out is zero.
// Reads: the JSON value.
using System.Numerics;
using System.Text.Json;
using Corvane.Engine.Content;

namespace Corvane.Engine.Mathematics;

internal sealed class BoundsValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        if (e.ValueKind != JsonValueKind.Object) throw build.Fail(place, $"expected an object with \"center\" and \"extents\", found {SceneFileJson.FormOf(e)}");
        SceneFileJson.CheckKeys(build, e, place, "center", "extents");
        var center = e.TryGetProperty("center", out var c) ? build.ReadVector3(c, SceneFileJson.Key(place, "center")) : Vector3.Zero;
        var extents = e.TryGetProperty("extents", out var x) ? build.ReadVector3(x, SceneFileJson.Key(place, "extents")) : Vector3.Zero;
        value = new Bounds(center, extents);
        return true;
    }
}
