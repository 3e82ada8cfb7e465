/*
 * Checks that a value type can name its own reader for scene files, using Percent and
 * PercentReader as the example. Loading a scene hands each Percent value to the reader, which
 * takes it, declines it so that it is read field by field, or fails with the value's place. A last
 * test goes through the engine's own types that name a reader and makes sure each reader can be
 * created.
 */
using System.Reflection;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Content;

/// <summary>A value type of this test only: scene files write it as "40%" or as its fields.</summary>
[SceneValue(typeof(PercentReader))]
public struct Percent
{
    public float Fraction;
}

internal sealed class PercentReader : SceneValueReader
{
    /// <summary>
    /// Returning false is no error: it passes the value on to be read by its fields. Throwing ends
    /// the load.
    /// </summary>
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.String) return false;
        var text = e.GetString()!;
        // A text without the sign, such as "half", fails here instead of being declined. For "40%"
        // the sign is cut off, 40 is parsed independently of the machine's culture, and the
        // fraction becomes 0.4.
        if (!text.EndsWith('%') || !float.TryParse(text[..^1], System.Globalization.CultureInfo.InvariantCulture, out var number))
            throw build.Fail(place, $"expected a percentage such as \"40%\", found {SceneFileJson.FormOf(e)}");
        value = new Percent { Fraction = number / 100f };
        return true;
    }
}

public sealed class PercentHolder : Component
{
    public Percent Share;
    public Percent[]? Shares;
}

public sealed class SceneValueReaderTests
{
    private static string Scene(string fields) => $$"""
        { "name": "Test", "objects": [ { "name": "Holder", "components": [ { "type": "PercentHolder", "fields": {{fields}} } ] } ] }
        """;

    [Fact]
    public void A_type_that_names_its_reader_is_read_by_it_and_a_form_it_leaves_goes_to_its_fields()
    {
        var runner = new HeadlessRunner();
        // The array mixes both forms, so the choice between reader and fields has to be made for
        // each element.
        runner.LoadSceneText(Scene("""{ "Share": "40%", "Shares": ["10%", { "Fraction": 0.5 }] }"""));

        var holder = runner.World.FindFirst<PercentHolder>()!;
        Assert.Equal(0.4f, holder.Share.Fraction, 5);
        Assert.Equal([0.1f, 0.5f], holder.Shares!.Select(static s => s.Fraction).Select(static f => MathF.Round(f, 5)));
    }

    [Fact]
    public void A_reader_failure_names_the_place_of_the_value()
    {
        var runner = new HeadlessRunner();
        var e = Assert.Throws<InvalidOperationException>(() => runner.LoadSceneText(Scene("""{ "Shares": ["10%", "half"] }""")));
        Assert.Contains("objects[0].components[0].fields.Shares[1]", e.Message);
        Assert.Contains("expected a percentage such as \"40%\", found", e.Message);
    }

    /// <summary>
    /// Found by reflection, so an engine type that gains the attribute is covered without a change
    /// here.
    /// </summary>
    public static TheoryData<Type> EngineValueTypesWithReaders() =>
        new(typeof(Component).Assembly.GetTypes().Where(static t => t.IsDefined(typeof(SceneValueAttribute), false)));

    [Theory]
    [MemberData(nameof(EngineValueTypesWithReaders))]
    public void Every_reader_the_engine_names_can_be_made(Type valueType)
    {
        var named = valueType.GetCustomAttribute<SceneValueAttribute>()!.Reader;
        Assert.True(typeof(SceneValueReader).IsAssignableFrom(named), $"{valueType.Name} names {named.Name}, which is not a scene value reader");
        Assert.IsAssignableFrom(named, SceneValueReaders.For(valueType));
    }
}
