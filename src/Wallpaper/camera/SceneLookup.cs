// The switches of the camera settings pick their behaviour or scroller by class: the first
// component of that class (or a subclass) that the loaded scenes hold. Inactive objects count:
// the controller runs a registered behaviour or scroller whatever its object's state, and a
// gyroscope's hand-over finds its accelerometer the same way.
using Corvane.Engine;

namespace Corvane.Vesk.Camera;

internal static class SceneLookup
{
    public static T? FirstOfClass<T>(World world, Type? type) where T : class
    {
        if (type is null) return null;
        foreach (var candidate in world.FindAll<T>(includeInactive: true))
            if (type.IsInstanceOfType(candidate)) return candidate;
        return null;
    }
}
