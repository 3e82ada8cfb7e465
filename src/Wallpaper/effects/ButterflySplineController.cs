// Makes its object, a butterfly, fly a smooth path laid out in the scene as marker objects under
// SplineRoot. Before the first frame it reads the markers (the path nodes, in name order), hides
// them if asked, and hands the path to the path follower of its own object, which moves the
// butterfly from then on; while guides are shown it draws the path as 100 green segments.
// Reads: the active descendants of SplineRoot and their world poses, once, at start.
using Corvane.Engine;
using Corvane.Engine.Guides;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Paths;

public partial class ButterflySplineController : Component
{
    private const int GuideSegments = 100;

    public SceneObject? SplineRoot;

    /// <summary>Seconds for one pass over the whole path, the closing segment included.</summary>
    public float Duration = 10f;

    public PathWrap WrapMode = PathWrap.Once;
    public bool AutoStart = true;

    /// <summary>After the last node fly back to the first.</summary>
    public bool AutoClose = true;

    /// <summary>Switch the node objects off at start.</summary>
    public bool HideOnExecute = true;

    protected PathFollower? mPathFollower;
    protected Transform[]? mTransforms;

    // The guides draw the path flown once it is set up: the nodes are hidden by then, and laying the
    // path out again on the follower would start the flight over every drawn frame.
    private bool _flying;
    private readonly PathCurve _guidePath = new();
    private readonly List<Transform> _guideNodes = new();

    protected override void OnFirstFrame()
    {
        mPathFollower = FindComponent<PathFollower>();
        mTransforms = GetTransforms();
        if (HideOnExecute) DisableTransforms();
        if (AutoStart) FollowSpline();
    }

    private void FollowSpline()
    {
        if (mTransforms is null)
            throw new InvalidOperationException($"ButterflySplineController on '{Name}' has no SplineRoot, so there are no nodes to fly.");
        if (mTransforms.Length == 0) return;
        if (mPathFollower is null)
            throw new InvalidOperationException($"ButterflySplineController on '{Name}' needs a PathFollower on the same object.");
        SetupPathFollower(mPathFollower, mTransforms);
        // This controller draws the path it lays out itself.
        mPathFollower.ShowGuide = false;
        mPathFollower.Play(WrapMode, rotations: true);
        _flying = true;
    }

    private void SetupPathFollower(PathFollower follower, Transform[] nodes) => LayOut(follower, nodes);

    private void DisableTransforms()
    {
        if (SplineRoot is null) return;
        SwitchOff(SplineRoot);
    }

    private static void SwitchOff(SceneObject obj)
    {
        for (int i = 0; i < obj.Children.Count; i++) SwitchOff(obj.Children[i]);
        obj.SetActive(false);
    }

    protected override void OnDrawGuides(GuideDrawing guides)
    {
        // A duration that cannot be flown was reported at start; the guides stay quiet about it.
        if (!HasFlyableDuration) return;
        bool flown = _flying && mPathFollower is { IsDestroyed: false, PointCount: >= 2 };
        if (!flown)
        {
            _guideNodes.Clear();
            if (SplineRoot is null) return;
            CollectNodes(SplineRoot, _guideNodes);
            if (_guideNodes.Count < 2) return;
            SortByName(_guideNodes);
            LayOut(_guidePath, _guideNodes);
        }
        var previous = flown ? mPathFollower!.PositionAt(0f) : _guidePath.PositionAt(0f);
        for (int i = 1; i <= GuideSegments; i++)
        {
            float t = Duration * i / GuideSegments;
            var next = flown ? mPathFollower!.PositionAt(t) : _guidePath.PositionAt(t);
            guides.Line(previous, next, Color.Green);
            previous = next;
        }
    }
}
