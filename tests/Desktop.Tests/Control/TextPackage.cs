namespace Desktop.Tests.Control;

/// <summary>
/// A package for window tests: a camera over a plain background (#204060), the event hub and the
/// settings hub on one object, and text elements that show the values of setting keys; its only
/// preference is the text "Greeting" with the default "Hello".
/// </summary>
public static class TextPackage
{
    /// <param name="texts">Per text element: the setting key it shows, its anchor and its colour.</param>
    public static string Write(string folder, string name, string eventsObject, params (string Key, string Anchor, string Colour)[] texts) =>
        Write(folder, name, eventsObject, "", texts);

    /// <param name="moreHubComponents">Further component entries (JSON, each after a comma) for the hubs' object.</param>
    public static string Write(string folder, string name, string eventsObject, string moreHubComponents, params (string Key, string Anchor, string Colour)[] texts)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"),
            $$"""{ "name": "{{name}}", "scenes": ["main.json"], "eventsObject": "{{eventsObject}}", "preferences": "preferences.json" }""");
        File.WriteAllText(Path.Combine(folder, "preferences.json"),
            """{ "preferences": [ { "key": "Greeting", "kind": "text", "title": "Greeting", "default": "Hello" } ] }""");
        var elements = texts.Select(t => $$"""
              , { "name": "{{t.Key}}", "components": [
                { "type": "TextElement", "fields": { "Anchor": "{{t.Anchor}}", "FontSize": 40, "Color": "{{t.Colour}}" } },
                { "type": "UITextSettingController", "fields": { "SettingKey": "{{t.Key}}", "TextComponent": "{{t.Key}}" } } ] }
            """);
        File.WriteAllText(Path.Combine(folder, "main.json"), $$"""
            { "name": "Main", "objects": [
              { "name": "Camera", "position": [0, 0, -10],
                "components": [ { "type": "Camera", "fields": { "OrthographicSize": 1, "Background": "#204060" } } ] },
              { "name": "{{eventsObject}}", "components": [ { "type": "EventsProxy" }, { "type": "Settings" }{{moreHubComponents}} ] }
              {{string.Join("", elements)}}
            ] }
            """);
        return folder;
    }
}
