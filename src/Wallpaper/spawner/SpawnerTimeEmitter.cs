// Spawns at a steady rate: objects per second at neutral settings, scaled by the intensity curve of
// Intensity and of Count. Fractions accumulate, so the average rate holds whatever the frame time,
// and a long frame spawns several clones at once.
// Reads: the frame time, its spawner.
using Corvane.Common;

namespace Corvane.Spawner;

public class SpawnerTimeEmitter : SpawnerEmitter
{
    /// <summary>Objects per second at neutral settings.</summary>
    public float BaseIntensity = 1f;

    protected float currentIntensity;
    protected float currentSum;

    /// <summary>Objects per second at the current Intensity and Count.</summary>
    public float Rate => currentIntensity;

    protected override void OnCreate()
    {
        base.OnCreate();
        onParametersUpdate();
    }

    protected override void onParametersUpdate() =>
        currentIntensity = BaseIntensity * NormilizedIntensityUtils.Get(intensity) * NormilizedIntensityUtils.Get(count);

    protected override void OnFrame()
    {
        currentSum += World.Clock.FrameTime * currentIntensity;
        // A rate that is not finite would leave the sum stuck at NaN or infinity for good.
        if (!float.IsFinite(currentSum)) currentSum = 0f;
        if (currentSum > 1f)
        {
            int n = currentSum >= int.MaxValue ? int.MaxValue : (int)currentSum;
            // Not reduced when the spawn fails, so the attempt repeats next frame.
            RequireSpawner().SpawnAndForget(n, null);
            currentSum -= n;
        }
    }
}
