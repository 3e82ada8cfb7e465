// How many clones one spawner may still make: at most a number per frame, and at most a number of
// its clones alive at once. A scene's rate or burst size is its own input and may ask for millions
// in one frame; what lies beyond either limit is not built, and each limit, the first time it
// cuts a request, says so once (the spawner writes it as a warning).
// Reads: the world's frame count and count of changes to its objects, whether the clones it kept
// are destroyed yet.
using Corvane.Engine;

namespace Corvane.Spawner;

internal enum CloneLimit
{
    None,
    PerFrame,
    Live,
}

internal sealed class CloneAllowance
{
    private static readonly Predicate<SceneObject> IsGone = static clone => clone.IsDestroyed;

    // The clones made and not yet seen destroyed. A destroyed clone may come back later as another
    // spawner's clone (clones are reused), so the list is swept once a frame while it still
    // reads as destroyed, not only when this spawner next spawns; and again at the cap when
    // objects have changed since, so a clone destroyed since the last sweep makes room at once.
    private readonly List<SceneObject> _live = new();
    private long _sweptFrame = -1;
    private long _sweptChanges = -1;
    private long _frame = -1;
    private int _madeThisFrame;
    private bool _perFrameReported;
    private bool _liveReported;

    /// <summary>Forgets the destroyed clones, at most once a frame.</summary>
    public void Sweep(World world)
    {
        if (_sweptFrame != world.Clock.FrameCount) SweepNow(world);
    }

    private void SweepNow(World world)
    {
        _sweptFrame = world.Clock.FrameCount;
        _sweptChanges = world.StructureChanges;
        if (_live.Count > 0) _live.RemoveAll(IsGone);
    }

    /// <summary>
    /// The part of a request of count clones that the limits allow now. The limit that cuts it
    /// comes out in firstCut the first time it does (None otherwise), for one warning each.
    /// </summary>
    public int Allow(int count, int perFrame, int maxLive, World world, out CloneLimit firstCut)
    {
        firstCut = CloneLimit.None;
        long frame = world.Clock.FrameCount;
        if (_frame != frame)
        {
            _frame = frame;
            _madeThisFrame = 0;
        }
        Sweep(world);
        if ((long)_live.Count + count > maxLive && _sweptChanges != world.StructureChanges) SweepNow(world);
        int byFrame = Math.Max(0, perFrame - _madeThisFrame);
        int byLive = Math.Max(0, maxLive - _live.Count);
        int allowed = Math.Min(count, Math.Min(byFrame, byLive));
        if (allowed < count)
        {
            if (byFrame <= byLive)
            {
                if (!_perFrameReported) (_perFrameReported, firstCut) = (true, CloneLimit.PerFrame);
            }
            else if (!_liveReported) (_liveReported, firstCut) = (true, CloneLimit.Live);
        }
        return allowed;
    }

    /// <summary>What a limit's first cut of a request of count clones says (after the spawner's tag).</summary>
    public string Explain(CloneLimit cut, int count, int perFrame) => cut == CloneLimit.PerFrame
        ? $"a request for {count} clones goes past the {perFrame} it makes in one frame ({nameof(Spawner.MaxClonesPerFrame)}); the rest are not made."
        : $"{_live.Count} of its clones are alive, the most it keeps at once ({nameof(Spawner.MaxLiveClones)}); clones beyond that are not made until some are destroyed.";

    /// <summary>A clone was made: it counts for this frame and as alive until it is destroyed.</summary>
    public void Made(SceneObject clone)
    {
        _madeThisFrame++;
        _live.Add(clone);
    }
}
