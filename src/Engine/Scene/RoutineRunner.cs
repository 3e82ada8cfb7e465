// Resumes the routines of every component that has some, once per frame after the per-frame steps.
// Reads: the frame count, so a routine runs at most once a frame.
namespace Corvane.Engine;

internal sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Component> _owners = new();

    public RoutineRunner(World world) => _world = world;

    /// <summary>Components with routines being resumed.</summary>
    public int OwnerCount => _owners.Count;

    public void Track(Component owner)
    {
        if (!_owners.Contains(owner)) _owners.Add(owner);
    }

    public void ResumeAll()
    {
        // A routine started during this frame already ran to its first yield: "wait a frame" means the next one.
        long frame = _world.Clock.FrameCount;
        int count = _owners.Count;
        for (int i = 0; i < count; i++)
        {
            var owner = _owners[i];
            if (owner.Routines is null || !owner.IsRunning) continue;
            var routines = owner.Routines;
            int n = routines.Count;
            for (int j = 0; j < n; j++)
            {
                var r = routines[j];
                if (r.LastRunFrame == frame) continue;
                try
                {
                    r.Advance();
                }
                catch (Exception e)
                {
                    _world.Log.Error(e, owner.SceneObject);
                }
            }
            routines.RemoveAll(static r => r.IsFinished);
        }
        _owners.RemoveAll(static o => o.IsDestroyed || o.Routines is null || o.Routines.Count == 0);
    }

    public void RemoveDestroyed() => _owners.RemoveAll(static o => o.IsDestroyed);
}
