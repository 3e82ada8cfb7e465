// What one recorded session holds: the first line (which package, the seed, the window) and, per
// engine step, what reached the scene in it. The recorder writes these and the replay reads them
// back; SessionLines turns them into lines of JSON and back.
using System.Numerics;
using Corvane.Engine.Input;
using Corvane.Engine.Messaging;

namespace Vesk.Desktop.Sessions;

internal sealed record SessionHeader(int Version, string PackageName, string PackageFolder, int Seed, int Width, int Height)
{
    /// <summary>The format this player writes; a file with a higher number is refused.</summary>
    public const int CurrentVersion = 1;

    public string Orientation => Width > Height ? "landscape" : "portrait";
}

/// <summary>
/// One engine step: the frame time given to it, the window size, the launcher offset, the tilt and
/// the mouse (position and wheel) the scene saw, its touches and the messages delivered to it, in
/// delivery order.
/// </summary>
internal sealed record SessionFrame(
    float Seconds,
    int Width,
    int Height,
    Vector2 Offset,
    bool TiltOn,
    Vector3 Gravity,
    IReadOnlyList<Touch> Touches,
    IReadOnlyList<QueuedMessage> Messages)
{
    public Vector2 Mouse { get; init; }
    public Vector2 Wheel { get; init; }
}
