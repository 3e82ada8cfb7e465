// Switches which scroller turns the scrolling value into a camera pose ("Camera.ScrollerType").
// Choosing the class that is already active changes nothing, so the view is not reset needlessly.
using Corvane.Common;
using Corvane.Vesk.Settings;

namespace Corvane.Vesk.Camera;

public class ScrollerTypeSetting : StringsSettingController
{
    public const string KEY_2D = "2D";
    public const string KEY_3D_SIMPLE = "3D.Simple";
    public const string KEY_3D_ROTATE_AROUND_POINT = "3D.RotateAroundPoint";

    protected OrderedDictionary<string, Type> keyToType = new();

    public ScrollerTypeSetting() => SettingKey = "Camera.ScrollerType";

    protected override void OnCreate()
    {
        base.OnCreate();
        keyToType.Add(KEY_2D, typeof(OrtographicScroller));
        keyToType.Add(KEY_3D_SIMPLE, typeof(Simple3DScroller));
        keyToType.Add(KEY_3D_ROTATE_AROUND_POINT, typeof(TurnAroundPoint3DScroller));
    }

    public override void OnSettingChange(string settingKey, string[] values)
    {
        // An unknown key is refused before anything changes; the base logs it.
        if (!keyToType.TryGetValue(values[0], out var type))
            throw new FormatException($"{LogText.Quote(values[0])} is not a scroller type; known: {string.Join(", ", keyToType.Keys)}.");
        if (CameraController.Scroller?.GetType() == type) return;
        // Handing the controller no scroller would leave the camera without one; keep the current
        // scroller and let the base log why.
        var scroller = getScrollerOfType(type)
            ?? throw new InvalidOperationException($"The scene holds no {type.Name} for the scroller type '{values[0]}'.");
        CameraController.Scroller = scroller;
    }

    /// <summary>The first scroller of the class that the scene holds, or none.</summary>
    protected IScroller? getScrollerOfType(Type? type) => SceneLookup.FirstOfClass<IScroller>(World, type);
}
