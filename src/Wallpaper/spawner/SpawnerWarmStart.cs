// Starts a time emitter's stream already under way: once, it makes the clones the emitter would
// have made over the last Seconds at its current rate, and ages each (its IAgeable behaviours) by
// the time since its turn, so falling snow or drifting clouds fill their whole course on the
// first frames instead of coming in as a front. It waits Delay frames first: the user's values
// come in answer to the settings request, a frame after the scene starts, and the fill must use
// their rate ("no clouds" means none). Ages are evenly spread; the clones' places come from the
// spawner's configurators, so a seeded world fills the same way every time.
// Reads: its time emitter and that emitter's spawner.
using Corvane.Engine;
using Corvane.Vesk.Behaviours;

namespace Corvane.Spawner;

public class SpawnerWarmStart : Component
{
    /// <summary>How far back the stream reaches: usually the time a clone takes to cross the view.</summary>
    public float Seconds = 10f;

    /// <summary>Frames to wait before the fill.</summary>
    public int Delay = 2;

    /// <summary>The emitter whose stream is started; by default the one on this object.</summary>
    public SpawnerTimeEmitter? Emitter;

    // A bound on one fill, whatever a scene or a setting asks for.
    private const int MaxClones = 4096;

    private int framesSeen;
    private bool done;

    protected override void OnFrame()
    {
        if (done || ++framesSeen < Delay) return;
        done = true;
        var emitter = Emitter ?? SceneObject.FindComponent<SpawnerTimeEmitter>()
            ?? throw new InvalidOperationException("SpawnerWarmStart name=" + Name + ": no time emitter is set and none is on the object.");
        var spawner = emitter.Spawner ?? throw new InvalidOperationException("SpawnerWarmStart name=" + Name + ": the emitter has no spawner.");
        float expected = emitter.Rate * Math.Max(0f, Seconds);
        if (!float.IsFinite(expected) || expected < 1f) return;
        int n = (int)Math.Min(expected, MaxClones);
        var clones = spawner.Spawn(n, null);
        for (int i = 0; i < clones.Count; i++)
        {
            float age = Seconds * (i + 0.5f) / clones.Count;
            foreach (var ageable in clones[i].FindComponents<IAgeable>())
            {
                if (clones[i].IsDestroyed) break;
                ageable.Age(age);
            }
        }
    }
}
