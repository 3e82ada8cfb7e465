// Places clones on the surface of a sphere of radius R round a marker transform, read afresh on
// every spawn call.
// Reads: the marker's world position.
using Corvane.Engine;

namespace Corvane.Spawner;

public class SpawnerSpherePosition : Component, ISpawnParamatersConfigurator
{
    public Transform? Position;
    public float R;

    public void Configure(SpawnParameters parameters)
    {
        if (Position is null) throw new InvalidOperationException("SpawnerSpherePosition name=" + Name + " Position==NULL");
        parameters.Position = new SpawnParameters.SpherePosition(Position, R);
    }
}
