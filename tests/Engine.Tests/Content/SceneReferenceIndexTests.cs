using System.Text;
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Content;

/// <summary>References by path in a scene file: many of them, and names that repeat.</summary>
public sealed class SceneReferenceIndexTests
{
    [Fact]
    public void A_hundred_thousand_references_resolve_each_to_its_own_object()
    {
        const int count = 100_000;
        var text = new StringBuilder("""{ "objects": [""");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) text.Append(',');
            // Each root points at a child of the next root, so every lookup passes a root and a child.
            text.Append($$"""{ "name": "O{{i}}", "children": [ { "name": "C" } ], "components": [ { "type": "Sampler", "fields": { "TargetTransform": "O{{(i + 1) % count}}/C" } } ] }""");
        }
        text.Append("] }");
        var runner = new HeadlessRunner();
        runner.LoadSceneText(text.ToString());

        var roots = runner.World.LoadedScenes[0].Roots;
        Assert.Equal(count, roots.Count);
        for (int i = 0; i < count; i++)
            Assert.Same(roots[(i + 1) % count].Children[0].Transform, roots[i].FindComponent<Sampler>()!.TargetTransform);
    }

    [Theory]
    // Of two roots of one name, the first that holds the rest of the path.
    [InlineData("Twin/Only", "objects[1].children[0]")]
    [InlineData("Twin", "objects[0]")]
    // Of two children of one name, the first, even when only the second holds the rest.
    [InlineData("Twin/Same", "objects[0].children[0]")]
    [InlineData("Twin/Same/Deep", null)]
    [InlineData("Twin/Other/Deep", "objects[1].children[1].children[0]")]
    // A name holding '/' is no step of a path.
    [InlineData("Slash/Inside", null)]
    [InlineData("Missing", null)]
    public void A_path_resolves_to_what_a_search_by_path_finds(string path, string? expected)
    {
        var scene = $$"""
            { "objects": [
              { "name": "Twin", "children": [ { "name": "Same" }, { "name": "Same", "children": [ { "name": "Deep" } ] } ] },
              { "name": "Twin", "children": [ { "name": "Only" }, { "name": "Other", "children": [ { "name": "Deep" } ] } ] },
              { "name": "Slash/Inside" },
              { "name": "Holder", "components": [ { "type": "Sampler", "fields": { "Target": "{{path}}" } } ] }
            ] }
            """;
        var runner = new HeadlessRunner();
        if (expected is null)
        {
            var error = Assert.Throws<InvalidOperationException>(() => runner.LoadSceneText(scene));
            Assert.Contains($"no object at '{path}' in this scene", error.Message);
            return;
        }
        runner.LoadSceneText(scene);
        var found = runner.World.FindByPath("Holder")!.FindComponent<Sampler>()!.Target!;
        var roots = runner.World.LoadedScenes[0].Roots;
        Assert.Same(Follow(roots, expected), found);
        Assert.Same(runner.World.LoadedScenes[0].FindByPath(path), found);
    }

    private static SceneObject Follow(IReadOnlyList<SceneObject> roots, string place)
    {
        // "objects[1].children[0]" -> roots[1].Children[0]
        var steps = place.Split('.');
        var current = roots[Index(steps[0])];
        foreach (var step in steps.Skip(1)) current = current.Children[Index(step)];
        return current;
    }

    private static int Index(string step) => int.Parse(step[(step.IndexOf('[') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
}
