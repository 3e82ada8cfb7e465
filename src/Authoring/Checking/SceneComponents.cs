// The components of a built scene with the place each was written at in its file
// ("objects[1].children[0].components[2]"), so what a check finds in a component can name its line.
// The reader builds one object per entry of "objects" and "children" and one component per entry
// of "components", in file order, so the two walk side by side.
// Reads: the built scene's objects.
using Corvane.Engine;
using Corvane.Engine.Content;

namespace Vesk.Authoring.Checking;

internal static class SceneComponents
{
    public static IEnumerable<(Component Component, string Place)> Of(BuiltScene scene)
    {
        for (int i = 0; i < scene.Roots.Count; i++)
            foreach (var found in Below(scene.Roots[i], JsonPositions.Index("objects", i)))
                yield return found;
    }

    private static IEnumerable<(Component, string)> Below(SceneObject obj, string place)
    {
        var components = obj.Components;
        for (int k = 0; k < components.Count; k++)
            yield return (components[k], JsonPositions.Index(JsonPositions.Key(place, "components"), k));
        var children = obj.Children;
        for (int j = 0; j < children.Count; j++)
            foreach (var found in Below(children[j], JsonPositions.Index(JsonPositions.Key(place, "children"), j)))
                yield return found;
    }
}
