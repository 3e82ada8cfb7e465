// The "OpenSettingsOnDoubleTap" switch: turns the host's multi-tap gesture that opens the settings
// screen on or off. A gesture switched off stays findable, so the next value can turn it on again.
using Corvane.Engine.Input;
using Corvane.Engine.Hosting;

namespace Corvane.Vesk.Settings;

public class OpenSettingsOnDoubleTapController : BooleanSettingController
{
    public OpenSettingsOnDoubleTapController() => SettingKey = "OpenSettingsOnDoubleTap";

    public override void OnSettingChange(string key, bool value)
    {
        var gesture = World.FindFirst<OpenSettingsOnMultiTap>()
            ?? throw new InvalidOperationException("The scene has no multi-tap settings gesture to switch.");
        gesture.Enabled = value;
    }
}
