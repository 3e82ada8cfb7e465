/*
 * Gives MaterialReader broken material texts and checks that each error starts with the file name,
 * the place and the reason. The text is passed in directly, so no material file is written.
 */
using Corvane.Engine.Content;
using Engine.Tests.Support;

namespace Engine.Tests.Content;

public sealed class MaterialFileTests : IDisposable
{
    private readonly TempFolder _package = new();

    public void Dispose() => _package.Dispose();

    [Theory]
    [InlineData("""{ "name": "Glow\uDFAA" }""", "name: " + SceneFileJson.UnreadableTextReason)]
    [InlineData("""{ "colors": { "_Co\uD800lor": "#FF8000" } }""", "a key of colors: " + SceneFileJson.UnreadableTextReason)]
    [InlineData("{\n  \"colors\": { \"_Color\": \"#FF8000\" \"_Tint\": \"#000000\" }\n}", "line 2: malformed JSON: ")]
    [InlineData("""{ "colors": { "_Color": "orange" } }""", "colors._Color: expected a colour")]
    public void A_broken_material_file_names_the_file_the_place_and_the_reason(string text, string error)
    {
        var e = Assert.Throws<InvalidDataException>(() => MaterialReader.ReadFile("glow.material.json", text, new AssetStore(_package.Path)));

        Assert.StartsWith($"glow.material.json: {error}", e.Message);
    }
}
