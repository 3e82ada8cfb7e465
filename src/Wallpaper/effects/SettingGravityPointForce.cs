// Sets the strength of a point effector from an integer setting, unscaled: negative values pull
// bodies in (a gravity point), positive ones push them away. Reads: the setting's values.
using Corvane.Engine.Physics2D;
using Corvane.Vesk.Settings;

public class SettingGravityPointForce : IntegerSettingController
{
    public PointEffector? pointEffector2D;

    public override void OnSettingChange(string key, int value)
    {
        if (pointEffector2D is null)
            throw new InvalidOperationException($"SettingGravityPointForce name={Name} pointEffector2D==NULL");
        pointEffector2D.ForceMagnitude = value;
    }
}
