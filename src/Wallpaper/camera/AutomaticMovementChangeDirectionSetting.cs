// Whether the camera's automatic drift bounces at the edges ("Camera.AutomaticMovement.ChangeDirection").
using Corvane.Vesk.Settings;

namespace Corvane.Vesk.Camera;

public class AutomaticMovementChangeDirectionSetting : BooleanSettingController
{
    public AutomaticMovementChangeDirectionSetting() => SettingKey = "Camera.AutomaticMovement.ChangeDirection";

    // A scene without automatic movement has nothing to bounce; the value is then ignored.
    public override void OnSettingChange(string key, bool value)
    {
        var movement = World.FindFirst<AutomaticMovement>(includeInactive: true);
        if (movement is not null) movement.ChangeDirection = value;
    }
}
