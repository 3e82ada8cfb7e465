// The user's scrolling sensitivity ("Camera.ScrollingSensitivity"), sent as a percentage; the
// controller clamps the fraction to 0..1.
using Corvane.Vesk.Settings;

namespace Corvane.Vesk.Camera;

public class ScrollingSensitivitySetting : FloatSettingController
{
    public ScrollingSensitivitySetting() => SettingKey = "Camera.ScrollingSensitivity";

    public override void OnSettingChange(string key, float value) =>
        CameraController.ScrollingSensitivityNormalized = value / 100f;
}
