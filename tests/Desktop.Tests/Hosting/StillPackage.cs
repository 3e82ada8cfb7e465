using Desktop.Tests.Preferences;

namespace Desktop.Tests.Hosting;

/// <summary>The smallest package the desktop-mode tests play: a camera's background of one colour, nothing that moves.</summary>
public static class StillPackage
{
    /// <summary>Writes the package into a folder of <paramref name="folder"/> and gives its path.</summary>
    public static string Write(TemporaryFolder folder, string subfolder = "package", string name = "Still", string colour = "#204060")
    {
        var package = folder.Combine(subfolder);
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "package.json"), $$"""{ "name": "{{name}}", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(package, "main.json"), $$"""
            { "name": "Main", "objects": [ { "name": "Camera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fields": { "Background": "{{colour}}" } } ] } ] }
            """);
        return package;
    }
}
