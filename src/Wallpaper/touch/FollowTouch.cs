// Moves its scene object under the finger while a touch is down (x and y only; the object keeps
// its own z) and switches the object's direct children on or off when a touch starts or finishes.
// It does not tell fingers apart: with two fingers down, the last touch reported in a frame
// decides where the object stands, and a finish of any finger applies the finish action.
// Reads: the touch detector's reports, the world's main camera.
//
// Under an orthographic camera a touch is converted at depth 0, which already lies under the
// finger. Under a perspective camera depth 0 is the camera's own position, so every touch would
// land on the camera's x and y; there the object's own distance from the camera along the
// camera's forward axis is the depth, which puts it under the finger.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Corvane.Engine.Rendering;
using Corvane.Vesk.TouchController;

public class FollowTouch : Component, ITouchListener
{
    public enum OnTouchStatusChangeAction : int
    {
        DoNothing = 0,
        EnableChildren = 1,
        DisableChildren = 2,
    }

    public OnTouchStatusChangeAction onTouchStart = OnTouchStatusChangeAction.EnableChildren;
    public OnTouchStatusChangeAction onTouchFinish = OnTouchStatusChangeAction.DisableChildren;

    /// <summary>The world's main camera, looked up on every use (null when there is none).</summary>
    public virtual Camera? MainCamera => World.MainCamera;

    public virtual void OnTouchStart(Touch touch)
    {
        ChangePosition(touch);
        ApplyChangeActionToChildren(onTouchStart);
    }

    public virtual void OnTouchContinues(Touch touch) => ChangePosition(touch);

    public virtual void OnTouchFinish(Touch touch) => ApplyChangeActionToChildren(onTouchFinish);

    public virtual void ChangePosition(Touch touch) => Transform.Position = TouchToWorldPosition(touch);

    /// <summary>The world point under the touch, with the object's current world z.</summary>
    public virtual Vector3 TouchToWorldPosition(Touch touch)
    {
        var camera = MainCamera
            ?? throw new InvalidOperationException($"FollowTouch on '{Name}' needs a main camera to place its object under the touch.");
        var own = Transform.Position;
        float depth = camera.Orthographic ? 0f : DistanceAlongView(camera, own);
        var world = camera.ScreenToWorld(new Vector3(touch.Position.X, touch.Position.Y, depth));
        return new Vector3(world.X, world.Y, own.Z);
    }

    protected override void OnFirstFrame() => TouchDetector.RegisterListener(this);

    protected override void OnDestroying() => TouchDetector.UnregisterListener(this);

    public virtual void ApplyChangeActionToChildren(OnTouchStatusChangeAction action)
    {
        switch (action)
        {
            case OnTouchStatusChangeAction.DoNothing: break;
            case OnTouchStatusChangeAction.EnableChildren: SetChildrenStatus(true); break;
            default: SetChildrenStatus(false); break;
        }
    }

    public virtual void SetChildrenStatus(bool isActive)
    {
        foreach (var child in GetChildren()) child.SetActive(isActive);
    }

    /// <summary>A new list of the objects of the direct children, in child order.</summary>
    public virtual List<SceneObject> GetChildren() => new(SceneObject.Children);

    private static float DistanceAlongView(Camera camera, Vector3 point)
    {
        var view = camera.Transform;
        return Vector3.Dot(point - view.Position, view.Forward);
    }
}
