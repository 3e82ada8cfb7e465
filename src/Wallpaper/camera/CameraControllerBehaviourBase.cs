// Base component of the camera behaviours. It registers itself with the camera controller before
// its first frame (unless the scene switches that off) and never unregisters itself: disabling or
// destroying the component leaves it in the controller's list, only UnregisterBehaviour takes it
// out. Every hook does nothing here.
using Corvane.Engine;

namespace Corvane.Vesk.Camera;

public class CameraControllerBehaviourBase : Component, ICameraControllerBehaviour
{
    public bool autoRegister = true;

    private MissingReferenceWarnings? _warnings;

    /// <summary>Warn-once for references the scene left unset; made on first use only.</summary>
    private protected MissingReferenceWarnings Warnings => _warnings ??= new MissingReferenceWarnings(this);

    /// <summary>Derived classes that extend this step call it first.</summary>
    protected override void OnFirstFrame()
    {
        if (autoRegister) CameraController.RegisterBehaviour(this);
    }

    public virtual void OnDesiredSizeChanged(int desiredWidth, int desiredHeight)
    {
    }

    public virtual void OnRegister()
    {
    }

    public virtual void OnUnregister()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void OnReset()
    {
    }
}
