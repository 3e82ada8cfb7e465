// The user's speed of the camera's automatic drift ("Camera.AutomaticMovement.SpeedRatio"), sent
// as a percentage.
using Corvane.Vesk.Settings;

namespace Corvane.Vesk.Camera;

public class AutomaticMovementSpeedRationSetting : FloatSettingController
{
    public AutomaticMovementSpeedRationSetting() => SettingKey = "Camera.AutomaticMovement.SpeedRatio";

    public override void OnSettingChange(string key, float value) =>
        CameraController.AutomaticMovementSpeedRatioNormalized = value / 100f;
}
