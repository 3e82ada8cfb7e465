// Base component of the scrollers: scrolling and the projection are theirs to say; resets and size
// changes are ignored unless a scroller has something to recompute.
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Vesk.Camera;

public abstract class ScrollerBase : Component, IScroller
{
    private MissingReferenceWarnings? _warnings;

    /// <summary>Warn-once for references the scene left unset; made on first use only.</summary>
    private protected MissingReferenceWarnings Warnings => _warnings ??= new MissingReferenceWarnings(this);

    public abstract void Scroll(Vector3 scrolling);

    public abstract bool IsOrthographic();

    public virtual void OnReset()
    {
    }

    public virtual void OnDesiredSizeChanged(int desiredWidth, int desiredHeight)
    {
    }

    /// <summary>
    /// The radius of an orbit round the centre through the home position; a distance too large for
    /// a float keeps the last radius.
    /// </summary>
    private protected static float OrbitRadius(Vector3 centre, float last)
    {
        float r = FiniteGuard.Distance(centre, CameraController.CameraStartPosition);
        return float.IsFinite(r) ? r : last;
    }
}
