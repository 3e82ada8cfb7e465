// Scales clones to one point on the line between two scales, both multiplied by the intensity
// curve of ScaleFactor (0.5 keeps them as set, 1 gives four times, 0 makes clones of no size).
// ScaleFactor is also written by the user's scale setting, unclamped, and read on every spawn call.
// Reads: its fields.
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;

namespace Corvane.Spawner;

public class SpawnerRandomScale : Component, ISpawnParamatersConfigurator
{
    public Vector3 ScaleFrom = Vector3.One;
    public Vector3 ScaleTo = Vector3.One;
    public float ScaleFactor = 0.5f;

    public void Configure(SpawnParameters parameters)
    {
        float m = NormilizedIntensityUtils.Get(ScaleFactor);
        parameters.Scale = new SpawnParameters.RandomScaleLinear(ScaleFrom * m, ScaleTo * m);
    }
}
