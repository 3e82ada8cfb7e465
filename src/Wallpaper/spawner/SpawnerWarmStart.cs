// Starts a time emitter's stream already under way: once, it makes the clones the emitter would
// have made over the last Seconds at its current rate, and ages each (its IAgeable behaviours) by
// the time since its turn, so falling snow or drifting clouds fill their whole course on the
// first frames instead of coming in as a front. It waits Delay frames first: the user's values
// come in answer to the settings request, a frame after the scene starts, and the fill must use
// their rate ("no clouds" means none). Ages are evenly spread; the clones' places come from the
// spawner's configurators, so a seeded world fills the same way every time. A large fill is made
// over a few frames, a share each, within the spawner's per-frame budget.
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

    // The most clones of the fill made in one frame: well inside a spawner's per-frame budget, so
    // the fill neither meets the budget nor makes one long frame.
    public const int PerFrame = 200;

    private int framesSeen;
    private bool done;
    private Spawner? filling;
    private int total;
    private int made;

    protected override void OnFrame()
    {
        if (filling is not null)
        {
            FillShare();
            return;
        }
        if (done || ++framesSeen < Delay) return;
        done = true;
        var emitter = Emitter ?? SceneObject.FindComponent<SpawnerTimeEmitter>()
            ?? throw new InvalidOperationException("SpawnerWarmStart name=" + Name + ": no time emitter is set and none is on the object.");
        var spawner = emitter.Spawner ?? throw new InvalidOperationException("SpawnerWarmStart name=" + Name + ": the emitter has no spawner.");
        float expected = emitter.Rate * Math.Max(0f, Seconds);
        if (!float.IsFinite(expected) || expected < 1f) return;
        total = (int)Math.Min(expected, MaxClones);
        filling = spawner;
        FillShare();
    }

    private void FillShare()
    {
        int n = Math.Min(PerFrame, total - made);
        var clones = filling!.Spawn(n, null);
        for (int i = 0; i < clones.Count; i++)
        {
            float age = Seconds * (made + i + 0.5f) / total;
            foreach (var ageable in clones[i].FindComponents<IAgeable>())
            {
                if (clones[i].IsDestroyed) break;
                ageable.Age(age);
            }
        }
        made += n;
        if (made >= total) filling = null;
    }
}
