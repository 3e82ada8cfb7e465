// Tilts the view with the device by the accelerometer's direction of gravity. x spans 0..1 over a
// sideways tilt; y is centred on a device held at 60 degrees from upright (a.y = -0.5), a usual
// way of holding a phone, and saturates at 1 from lying flat upwards.
// Reads: the input's acceleration vector, the frame time.
namespace Corvane.Vesk.Camera;

public class Accelerometer : SensorScrolling
{
    public Accelerometer() : base(5f)
    {
    }

    public override void OnRegister()
    {
    }

    public override void OnUpdate()
    {
        var a = Normalized(World.Input.Acceleration);
        if (scrollX) desiredScrolling.X = a.X * 0.5f + 0.5f;
        if (scrollY)
        {
            desiredScrolling.Y = (a.Y + 0.5f) * 0.5f + 0.5f;
            if (desiredScrolling.Y > 1f) desiredScrolling.Y = 1f;
        }
        EaseTowardsTarget();
    }
}
