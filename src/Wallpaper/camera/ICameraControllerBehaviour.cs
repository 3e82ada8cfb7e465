// What the camera controller calls on each registered behaviour. The controller walks its list in
// registration order for every one of these.
namespace Corvane.Vesk.Camera;

public interface ICameraControllerBehaviour
{
    void OnDesiredSizeChanged(int desiredWidth, int desiredHeight);

    /// <summary>Every frame, in the controller's per-frame step.</summary>
    void OnUpdate();

    /// <summary>Every frame, in the controller's late step, before the scrolling value is clamped.</summary>
    void OnLateUpdate();

    void OnRegister();

    void OnUnregister();

    /// <summary>At the end of a full reset, after the camera and the scrolling value are back home.</summary>
    void OnReset();
}
