// Makes clones of prototype objects on request; emitters and other scene code call it.
// Reads: nothing itself.
using Corvane.Engine;

namespace Corvane.Spawner;

public interface ISpawner
{
    /// <summary>One clone, itself.</summary>
    SceneObject Spawn();

    /// <summary>count clones in creation order (empty for a count below 1).</summary>
    List<SceneObject> Spawn(int count);

    /// <summary>As <see cref="Spawn(int)"/>; each aspect that parameters sets overrides the spawner's own for this call.</summary>
    List<SceneObject> Spawn(int count, SpawnParameters? parameters);
}
