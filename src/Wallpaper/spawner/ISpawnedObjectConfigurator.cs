// A component that adjusts every clone a spawner makes, after it is placed, turned and scaled.
// Reads: the clone.
using Corvane.Engine;

namespace Corvane.Spawner;

public interface ISpawnedObjectConfigurator
{
    void Configure(SceneObject spawnedObject);
}
