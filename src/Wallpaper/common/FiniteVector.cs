// Whether a vector can safely become part of a pose: values from settings and scene files may be
// NaN or infinite, and one such component would spread through every later frame.
// Reads: nothing.
using System.Numerics;

namespace Corvane.Common;

internal static class FiniteVector
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
