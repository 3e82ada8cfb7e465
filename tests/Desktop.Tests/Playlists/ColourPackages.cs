namespace Desktop.Tests.Playlists;

/// <summary>Tiny packages for playlist tests: a camera over a plain background of one colour, and one whose scene does not load.</summary>
public static class ColourPackages
{
    public static string Write(string folder, string name, string background)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"), $$"""{ "name": "{{name}}", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(folder, "main.json"), $$"""
            { "name": "Main", "objects": [
              { "name": "Camera", "position": [0, 0, -10],
                "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "{{background}}" } } ] } ] }
            """);
        return folder;
    }

    public static string WriteBroken(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"), """{ "name": "Broken", "scenes": ["main.json"] }""");
        File.WriteAllText(Path.Combine(folder, "main.json"), """{ "objects": [ { "name": 3 } ] }""");
        return folder;
    }
}
