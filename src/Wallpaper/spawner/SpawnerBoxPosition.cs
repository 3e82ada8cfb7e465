// Places clones uniformly in the box between two marker transforms, read afresh on every spawn call.
// Reads: the markers' world positions.
using Corvane.Engine;

namespace Corvane.Spawner;

public class SpawnerBoxPosition : Component, ISpawnParamatersConfigurator
{
    public Transform? PositionFrom;
    public Transform? PositioTo;

    public void Configure(SpawnParameters parameters)
    {
        if (PositionFrom is null || PositioTo is null)
            throw new InvalidOperationException("SpawnerBoxPosition name=" + Name + (PositionFrom is null ? " PositionFrom" : " PositioTo") + "==NULL");
        parameters.Position = new SpawnParameters.BoxPosition(PositionFrom, PositioTo);
    }
}
