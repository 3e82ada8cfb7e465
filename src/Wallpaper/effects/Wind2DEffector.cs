// Pushes the 2D rigid body of its own object with the scene's wind: every frame the wind times the
// frame time, as a continuous force. Reads: Wind2D.Wind, the frame time, the body on its object.
using Corvane.Engine;
using Corvane.Engine.Physics2D;

public class Wind2DEffector : Component
{
    protected RigidBody2D? rigidbody2d;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        rigidbody2d = FindComponent<RigidBody2D>();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (rigidbody2d is null)
            throw new InvalidOperationException($"Wind2DEffector name={Name}: no RigidBody2D on its object, so the wind moves nothing");
        rigidbody2d.AddForce(Wind2D.Wind * World.Clock.FrameTime, ForceKind.Continuous);
    }
}
