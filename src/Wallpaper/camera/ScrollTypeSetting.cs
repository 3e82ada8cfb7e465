// Switches which scrolling or sensor behaviour drives the camera ("Camera.ScrollingType"): every
// behaviour this setting knows is taken out of the camera controller, the chosen one is put in,
// and the camera goes back to its home pose. The key is looked up before anything changes, so a
// value this setting does not know is refused (and logged) with the current behaviour in place.
using Corvane.Common;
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
        if (!keyToType.TryGetValue(key, out var chosen))
            throw new FormatException($"{LogText.Quote(key)} is not a scrolling type; known: {string.Join(", ", keyToType.Keys)}.");
        foreach (var entry in keyToType)
            CameraController.UnregisterBehaviour(getBehaviourOfType(entry.Value));
        CameraController.RegisterBehaviour(getBehaviourOfType(chosen));
        CameraController.ResetAll();
    }

    /// <summary>The first behaviour of the class that the scene holds, or none.</summary>
    protected ICameraControllerBehaviour? getBehaviourOfType(Type? type) => SceneLookup.FirstOfClass<ICameraControllerBehaviour>(World, type);
}
