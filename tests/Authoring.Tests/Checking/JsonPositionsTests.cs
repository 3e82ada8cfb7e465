// Where places of a JSON file stand, as the readers name them, and taking a value out without
// moving any other: the ground under every line and column a check reports.
using System.Text;
using Vesk.Authoring.Checking;

namespace Authoring.Tests.Checking;

/// <summary>
/// A place is written as a path: keys joined by dots, list items by index from 0 in brackets, and
/// "top level" for the root.
/// </summary>
public sealed class JsonPositionsTests
{
    /// <summary>
    /// The text holds what could upset the counting: a character of two bytes in UTF-8, a comment
    /// that the reader must pass over, and an object that runs over two lines.
    /// </summary>
    private const string Scene = "{\n  \"name\": \"é\", \"objects\": [\n    {\"name\": \"A\", // a comment\n     \"components\": [{\"type\": \"X\", \"fields\": {\"Speed\": [1, 2]}}]}\n  ]\n}";

    /// <summary>
    /// A property stands at the opening quote of its key, a list item at its first character. So
    /// Speed is at column 46, while its second item, the number 2, is at column 59.
    /// </summary>
    public static TheoryData<string, int, int> Places => new()
    {
        { "top level", 1, 1 },
        { "name", 2, 3 },
        // After a two-byte character the column still counts characters.
        { "objects", 2, 16 },
        { "objects[0]", 3, 5 },
        { "objects[0].name", 3, 6 },
        { "objects[0].components", 4, 6 },
        { "objects[0].components[0].type", 4, 22 },
        { "objects[0].components[0].fields.Speed", 4, 46 },
        { "objects[0].components[0].fields.Speed[1]", 4, 59 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_place_stands_at_its_key_or_value(string place, int line, int column)
    {
        var positions = JsonPositions.Of(Encoding.UTF8.GetBytes(Scene));

        Assert.True(positions.TryFind(place, out var entry), $"no {place}");
        Assert.Equal((line, column), (entry.Line, entry.Column));
    }

    /// <summary>
    /// The later key takes the place of the earlier one, so the position found belongs to the
    /// second line.
    /// </summary>
    [Fact]
    public void A_key_given_twice_is_found_at_its_second_use()
    {
        var positions = JsonPositions.Of(Encoding.UTF8.GetBytes("{\"a\": 1,\n \"a\": 2}"));

        Assert.True(positions.TryFind("a", out var entry));
        Assert.Equal((2, 2), (entry.Line, entry.Column));
    }

    [Fact]
    public void Taking_a_value_out_keeps_every_other_line_and_column_and_the_JSON_readable()
    {
        var positions = JsonPositions.Of(Encoding.UTF8.GetBytes(Scene));
        Assert.True(positions.TryFind("name", out var name));

        // The bytes are read afresh, so the positions compared below come from the changed text.
        // "name" and "objects" share a line, and the "é" taken out is two bytes but one column: a
        // space for each byte would push "objects" from column 16 to 17.
        var without = JsonPositions.Of(positions.Without(name));

        Assert.False(without.TryFind("name", out _));
        foreach (var place in new[] { "objects", "objects[0].components[0].fields.Speed[1]" })
        {
            Assert.True(positions.TryFind(place, out var before));
            Assert.True(without.TryFind(place, out var after));
            Assert.Equal((before.Line, before.Column), (after.Line, after.Column));
        }
    }

    /// <summary>
    /// Spaces replace the value, its key if it has one, and a comma that follows. The comma before
    /// a last value stays, as in the first and third case, so whatever reads the result must accept
    /// a trailing comma.
    /// </summary>
    [Theory]
    [InlineData("[1, 2, 3]", "top level[2]", "[1, 2,  ]")]
    [InlineData("[1, 2, 3]", "top level[0]", "[   2, 3]")]
    [InlineData("{\"a\": 1, \"b\": 2}", "b", "{\"a\": 1,       }")]
    public void The_comma_after_a_value_goes_with_it(string json, string place, string expected)
    {
        var positions = JsonPositions.Of(Encoding.UTF8.GetBytes(json));
        Assert.True(positions.TryFind(place, out var entry));

        Assert.Equal(expected, Encoding.UTF8.GetString(positions.Without(entry)));
    }

    /// <summary>
    /// A bad type removes its whole component and a bad name its whole object. An index inside a
    /// field, however deep, removes the field, but a named member such as Shape.Radius goes alone.
    /// For the top level the answer is empty, as there is no smaller part to take out.
    /// </summary>
    [Theory]
    [InlineData("objects[0].components[1].type", "objects[0].components[1]")]
    [InlineData("objects[2].name", "objects[2]")]
    [InlineData("objects[0].components[0].fields.Targets[3]", "objects[0].components[0].fields.Targets")]
    [InlineData("objects[0].components[0].fields.Rect[1][2]", "objects[0].components[0].fields.Rect")]
    [InlineData("objects[0].components[0].fields.Shape.Radius", "objects[0].components[0].fields.Shape.Radius")]
    [InlineData("objects[0].children[1]", "objects[0].children[1]")]
    [InlineData("targetFrameRate", "targetFrameRate")]
    [InlineData("top level", "")]
    public void What_an_error_takes_out_so_the_next_read_goes_past_it(string place, string removed)
    {
        Assert.Equal(removed, SceneCheck.Removal(place));
    }
}
