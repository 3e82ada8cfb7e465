// Whether vectors and quaternions hold only finite numbers: the check for values that arrive from
// outside (scene files, code of a package) before they are stored. Reads nothing.
using System.Numerics;

namespace Corvane.Engine.Mathematics;

public static class FiniteValues
{
    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
