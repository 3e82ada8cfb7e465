// Spawns bursts: once per period, a random number of clones between two bounds. Intensity lengthens
// the period (0 gives a period of 0: a burst every frame), Count multiplies the bounds by a whole
// factor. At most one burst happens per frame.
// Reads: the frame time, the shared random generator, its spawner.
using Corvane.Common;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public class SpawnerBurstEmitter : SpawnerEmitter
{
    /// <summary>Seconds between bursts at neutral settings.</summary>
    public float Periodicity = 1f;

    protected float currentPeriodicity;

    /// <summary>Lower bound of the burst size at neutral settings.</summary>
    public int CountFrom = 1;

    /// <summary>Upper bound (exclusive) of the burst size at neutral settings.</summary>
    public int CountTo = 1;

    protected int currentCountFrom;
    protected int currentCountTo;
    protected float currentTime;

    protected override void OnCreate()
    {
        base.OnCreate();
        onParametersUpdate();
    }

    protected override void onParametersUpdate()
    {
        // Truncated before it multiplies: 0 below the middle, then 1, 2, 3 and 4 at the top.
        int k = (int)NormilizedIntensityUtils.Get(count);
        currentCountFrom = ScaledBound(CountFrom, k);
        currentCountTo = ScaledBound(CountTo, k);
        currentPeriodicity = Periodicity * NormilizedIntensityUtils.Get(intensity);
    }

    // Saturates instead of wrapping round, so a huge bound from a scene stays huge and keeps its sign.
    private static int ScaledBound(int bound, int k) => (int)Math.Clamp((long)bound * k, int.MinValue, int.MaxValue);

    protected override void OnFrame()
    {
        currentTime += World.Clock.FrameTime;
        if (!(currentTime > currentPeriodicity)) return;
        // With no period left (0 or negative) subtracting it would let the time grow
        // without bound and lose its precision over a long run.
        currentTime = currentPeriodicity > 0f ? currentTime - currentPeriodicity : 0f;
        // Reversed bounds are read as the same range written the other way round.
        int n = SharedRandom.Range(Math.Min(currentCountFrom, currentCountTo), Math.Max(currentCountFrom, currentCountTo));
        RequireSpawner().SpawnAndForget(n, null);
    }
}
