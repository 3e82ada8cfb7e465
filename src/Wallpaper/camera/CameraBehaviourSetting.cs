// Switches one camera behaviour of the scene on and off by a boolean setting whose key the scene chooses.
using Corvane.Vesk.Settings;

namespace Corvane.Vesk.Camera;

public class CameraBehaviourSetting : BooleanSettingController
{
    public CameraControllerBehaviourBase? behaviour;

    public override void OnSettingChange(string key, bool value)
    {
        if (value) CameraController.RegisterBehaviour(behaviour);
        else CameraController.UnregisterBehaviour(behaviour);
    }
}
