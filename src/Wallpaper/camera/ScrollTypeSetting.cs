// Switches which scrolling or sensor behaviour drives the camera ("Camera.ScrollingType"): every
// behaviour this setting knows is taken out of the camera controller, the chosen one is put in,
// and the camera goes back to its home pose.
using Corvane.Vesk.Settings;

namespace Corvane.Vesk.Camera;

public class ScrollTypeSetting : StringsSettingController
{
    public const string KEY_DISABLED = "Disabled";
    public const string KEY_SCROLLING = "Scrolling";
    public const string KEY_OFFSET = "Offset";
    public const string KEY_OFFSET_MOMENTUM = "OffsetMomentum";
    public const string KEY_GYROSCOPE = "Gyroscope";
    public const string KEY_ACCELEROMETER = "Accelerometer";

    // Ordered: the behaviours are unregistered in this order on every change.
    protected OrderedDictionary<string, Type?> keyToType = new();

    public ScrollTypeSetting() => SettingKey = "Camera.ScrollingType";

    protected override void OnCreate()
    {
        base.OnCreate();
        keyToType.Add(KEY_DISABLED, null);
        keyToType.Add(KEY_SCROLLING, typeof(Scrolling));
        keyToType.Add(KEY_OFFSET, typeof(Offset));
        keyToType.Add(KEY_OFFSET_MOMENTUM, typeof(OffsetMomentum));
        keyToType.Add(KEY_GYROSCOPE, typeof(Gyro));
        keyToType.Add(KEY_ACCELEROMETER, typeof(Accelerometer));
    }

    public override void OnSettingChange(string settingId, string[] values)
    {
        string key = values[0];
        foreach (var entry in keyToType)
            CameraController.UnregisterBehaviour(getBehaviourOfType(entry.Value));
        // An unknown key fails here, after the old behaviour is gone; the base logs it.
        CameraController.RegisterBehaviour(getBehaviourOfType(keyToType[key]));
        CameraController.ResetAll();
    }

    /// <summary>The first behaviour of the class that the scene holds, or none.</summary>
    protected ICameraControllerBehaviour? getBehaviourOfType(Type? type) => SceneLookup.FirstOfClass<ICameraControllerBehaviour>(World, type);
}
