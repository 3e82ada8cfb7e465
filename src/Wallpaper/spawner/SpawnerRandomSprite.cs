// Gives every clone one sprite drawn from a list, on the first sprite renderer of the clone (or of
// its active descendants).
// Reads: the shared random generator, the clone's sprite renderers.
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Corvane.Spawner;

public class SpawnerRandomSprite : Component, ISpawnedObjectConfigurator
{
    public List<Sprite> Sprites = new();

    public void Configure(SceneObject spawnedObject)
    {
        var renderer = spawnedObject.FindComponent<SpriteRenderer>() ?? spawnedObject.FindInDescendants<SpriteRenderer>()
            ?? throw new InvalidOperationException("SpawnerRandomSprite name=" + Name + ": the clone '" + spawnedObject.Name + "' has no sprite renderer.");
        int k = SharedRandom.Range(0, Sprites.Count);
        if (k >= Sprites.Count) throw new InvalidOperationException("SpawnerRandomSprite name=" + Name + ": the list of sprites is empty.");
        renderer.Sprite = Sprites[k];
    }
}
