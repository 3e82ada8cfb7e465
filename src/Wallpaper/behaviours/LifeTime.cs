// Destroys its object once it has lived longer than its lifetime (counted only while it runs).
// Reads: the frame time.
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

public class LifeTime : Component, IAgeable
{
    /// <summary>Seconds the object may live.</summary>
    [Editable]
    protected float lifeTime = 1f;

    protected float timePassed;

    protected override void OnFrame() => Age(World.Clock.FrameTime);

    public void Age(float seconds)
    {
        timePassed += seconds;
        if (timePassed > lifeTime) SceneObject.Destroy();
    }
}
