// Turns clones by a uniform angle in 0..360 degrees about each chosen local axis, on top of the
// prototype's orientation. Three numbers are drawn per clone whatever the flags, so switching an
// axis on or off does not shift the draws of what follows.
// Reads: its flags.
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Spawner;

public class SpawnerRandomRotation : Component, ISpawnParamatersConfigurator
{
    public bool RotateX;
    public bool RotateY;
    public bool RotateZ;

    public void Configure(SpawnParameters parameters) =>
        parameters.Rotation = new SpawnParameters.RandomRotation(
            Vector3.Zero,
            new Vector3(RotateX ? 360f : 0f, RotateY ? 360f : 0f, RotateZ ? 360f : 0f));
}
