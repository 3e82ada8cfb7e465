using System.Numerics;
using System.Text.Json;

namespace Desktop.Tests.Scroll;

/// <summary>Reads positions and component fields out of a package's scene file, by object path.</summary>
public sealed class SceneFacts
{
    private readonly JsonElement _objects;

    public SceneFacts(string sceneFile) => _objects = JsonDocument.Parse(File.ReadAllText(sceneFile)).RootElement.GetProperty("objects");

    public JsonElement Object(string path)
    {
        var level = _objects;
        JsonElement found = default;
        foreach (var name in path.Split('/'))
        {
            found = level.EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);
            level = found.TryGetProperty("children", out var children) ? children : default;
        }
        return found;
    }

    /// <summary>The world position of an object, its ancestors' positions added (the scenes read here neither turn nor scale their groups).</summary>
    public Vector3 Position(string path)
    {
        var sum = Vector3.Zero;
        var parts = path.Split('/');
        for (int i = 1; i <= parts.Length; i++)
            if (Object(string.Join('/', parts[..i])).TryGetProperty("position", out var p))
                sum += new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        return sum;
    }

    public JsonElement Field(string path, string component, string field) =>
        Object(path).GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == component)
            .GetProperty("fields").GetProperty(field);

    public Vector2 Vector2Field(string path, string component, string field)
    {
        var v = Field(path, component, field);
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }
}
