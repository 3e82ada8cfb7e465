// The strategy that turns the controller's scrolling value into a camera pose (or layer positions).
// Exactly one is active; the controller calls it late in every frame and on resets.
using System.Numerics;

namespace Corvane.Vesk.Camera;

public interface IScroller
{
    /// <summary>Called once per frame with x, y and z already clamped to 0..1.</summary>
    void Scroll(Vector3 scrolling);

    /// <summary>Called after every registered behaviour has seen the same size change.</summary>
    void OnDesiredSizeChanged(int desiredWidth, int desiredHeight);

    /// <summary>Called last in a full reset, when the camera is at its home pose and the value at 0.5.</summary>
    void OnReset();

    /// <summary>Whether the camera uses an orthographic projection while this scroller is active.</summary>
    bool IsOrthographic();
}
