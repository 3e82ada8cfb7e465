// Tilts the view by the gyroscope's gravity direction, with a power curve so small tilts count
// more than a linear map gives. On a device without a gyroscope it hands over to the scene's
// accelerometer behaviour while it is being registered.
// Reads: the input's gyroscope (gravity, enabled flag, update interval), whether there is one,
// the frame time.
namespace Corvane.Vesk.Camera;

public class Gyro : SensorScrolling
{
    private const float Exponent = 0.6f;

    public Gyro() : base(10f)
    {
    }

    public override void OnRegister()
    {
        var gyroscope = World.Input.Gyroscope;
        if (!gyroscope.Enabled)
        {
            gyroscope.Enabled = true;
            gyroscope.UpdateInterval = 0.033f;
        }
        if (!World.Input.HasGyroscope)
        {
            CameraController.UnregisterBehaviour(this);
            CameraController.RegisterBehaviour(World.FindFirst<Accelerometer>(includeInactive: true));
        }
    }

    public override void OnUpdate()
    {
        var g = Normalized(World.Input.Gyroscope.Gravity);
        if (scrollX) desiredScrolling.X = Curve(g.X);
        if (scrollY) desiredScrolling.Y = Curve(g.Y);
        EaseTowardsTarget();
    }

    private static float Curve(float v) => (v < 0f ? -1f : 1f) * MathF.Pow(MathF.Abs(v), Exponent) * 0.5f + 0.5f;
}
